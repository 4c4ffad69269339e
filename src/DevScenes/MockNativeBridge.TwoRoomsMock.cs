using Engine.Input;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>
    /// Two registered rooms driven by keys: P makes "Room2" with preset dances for roles 0 and 1,
    /// I makes "Room1" with two boys, U and V leave them, B shapes role 0 and lets role 1 in.
    /// </summary>
    public sealed class TwoRoomsMock : IMock
    {
        public const string DancePackage = "ORVYQ_Action_Both_Dance_for_two_B_0001";
        public const string LeisurePackage = "ORVYQ_Action_Both_Leisure_B_0001";

        public OrvyAvatarRoom? avatarRoom;
        public OrvyAvatarRoom? avatarRoom1;
        public long roleID;
        public long roleID1 = 1;
        public int displayID;
        public PvAvatarComponent? avatarComp;
        public PvAvatarComponent? avatarComp1;
        public OrvyAvatarComponent? avatarComponent;
        public OrvyAvatarComponent? avatarComponent1;
        public string[] keys = [];
        public string[] values = [];

        private static string BoyPath => Settings.ModelPath(BoyTemplate);

        private static string GirlPath => Settings.ModelPath(GirlTemplate);

        public override void mock(Engine.SceneObject node) => OLog.d(TAG, "start StarterOutfitMock's mock!");

        /// <summary>Makes the registered room <paramref name="roomName"/> as <see cref="avatarRoom"/>.</summary>
        public void initHuman(string roomName)
        {
            // CreateRoom gives null without an engine root; Track passes that null on, and a later
            // Enter only logs a warning.
            avatarRoom = Track(CreateRoom(roomName));
            displayID++;
        }

        /// <summary>Role 1 enters <see cref="avatarRoom"/> as a girl; role 0's callback keeps its components and sets its camera.</summary>
        public void initQHuman1()
        {
            OnCreated(avatarRoom, roleID, (_, _, role, _) =>
            {
                OLog.d(TAG, CreatedLine);
                (avatarComp, avatarComponent) = Components(role);
                avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
            });
            Enter(avatarRoom, roleID1, 0, GirlPath);
        }

        public void leaveRoom() => avatarRoom?.Leave();

        public void roleExit()
        {
            if (avatarRoom is not null)
            {
                avatarRoom.onRoleExit(roleID, displayID);
            }
        }

        protected override void Update()
        {
            // The key checks are separate ifs, so several keys pressed in one frame all act, in
            // the order P, I, U, B, V.
            if (Input.GetKeyDown(KeyCode.P))
            {
                avatarRoom1 = Track(CreateRoom("Room2"));
                displayID++;
                // The presets go by role number and are set before the roles enter; without the
                // folder they are skipped and both roles still enter.
                if (Settings.HasFolder(Settings.DancePackages, "the dance presets"))
                {
                    OrvyAvatarPresetHelper.PlayAnimation(roleID, Settings.DancePackages + "/" + DancePackage, null);
                    OrvyAvatarPresetHelper.PlayAnimation(roleID1, Settings.DancePackages + "/" + LeisurePackage, null);
                }

                Enter(avatarRoom1, roleID, displayID, GirlPath);
                Enter(avatarRoom1, roleID1, displayID, GirlPath);
            }

            if (Input.GetKeyDown(KeyCode.I))
            {
                avatarRoom = Track(CreateRoom("Room1"));
                displayID++;
                var room = avatarRoom;
                OnCreated(room, roleID1, (_, _, role, _) =>
                {
                    OLog.d(TAG, CreatedLine);
                    (avatarComp1, avatarComponent1) = Components(role);
                    HandToKneadPanel(room, avatarComponent1);
                });
                Enter(avatarRoom, roleID, displayID, BoyPath);
                Enter(avatarRoom, roleID1, displayID, BoyPath);
            }

            if (Input.GetKeyDown(KeyCode.U))
            {
                avatarRoom?.onRoleExit(roleID, 0);
                avatarRoom?.Leave();
            }

            if (Input.GetKeyDown(KeyCode.B))
            {
                OnCreated(avatarRoom, roleID, (_, _, role, _) =>
                {
                    OLog.d(TAG, CreatedLine);
                    // Components gives a null adapter when the role is not alive, and the shaping
                    // is then skipped.
                    Components(role).Adapter?.SetDeformation(BodyShapeSample);
                });
                Enter(avatarRoom, roleID1, displayID, GirlPath);
            }

            if (Input.GetKeyDown(KeyCode.V))
            {
                avatarRoom1?.Leave();
            }
        }
    }
}

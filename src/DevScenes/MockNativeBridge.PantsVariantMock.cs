using Engine.Input;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>A comic girl whose pants keys A to E switch between five pants variants.</summary>
    public sealed class PantsVariantMock : IMock
    {
        private static readonly KeyCode[] Keys = [KeyCode.A, KeyCode.B, KeyCode.C, KeyCode.D, KeyCode.E];

        public OrvyAvatarRoom? avatarRoom;
        public long roleID;
        public int displayID;
        public PvAvatarComponent? avatarComp;
        public OrvyAvatarComponent? avatarComponent;

        /// <summary>The pants variant behind key A (1) to E (5).</summary>
        public static string Variant(int number) => "ORVYQ_Share_Pants_0005_000" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public override void mock(Engine.SceneObject node)
        {
            OLog.d(TAG, "start DressAndRecordMock's mock!");
            Invoke(nameof(initQHuman), 3f);
        }

        public void initQHuman()
        {
            avatarRoom = Track(AddRoomToRoot());
            displayID++;
            OnCreated(avatarRoom, roleID, (_, _, role, _) =>
            {
                OLog.d(TAG, CreatedLine);
                (avatarComp, avatarComponent) = Components(role);
                avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
            });
            Enter(avatarRoom, roleID, displayID, Settings.ModelPath(QGirlTemplate));
        }

        public void initStartAnimation()
        {
            avatarComp?.InvokeCommand(AnimatorCommand, "false");
            avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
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
            for (int i = 0; i < Keys.Length; i++)
            {
                if (!Input.GetKeyDown(Keys[i]))
                {
                    continue;
                }

                if (Settings.HasFolder(Settings.PantsPackages, "the pants keys"))
                {
                    avatarComponent?.SetPackage(Settings.PantsPackages + "/" + Variant(i + 1), null);
                }

                return;
            }
        }
    }
}

using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>One boy in a cartoon room four seconds after the start, his camera set from the full-body viewport.</summary>
    public sealed class SingleBoyMock : IMock
    {
        public OrvyAvatarRoom? avatarRoom;
        public long roleID;
        public int displayID;
        public PvAvatarComponent? avatarComp;
        public OrvyAvatarComponent? avatarComponent;

        public override void mock(Engine.SceneObject node)
        {
            OLog.d(TAG, "start SingleBoyMock's mock!");
            Invoke(nameof(initQHuman), 4f);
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
            Enter(avatarRoom, roleID, displayID, Settings.ModelPath(BoyTemplate));
        }

        public void leaveRoom() => avatarRoom?.Leave();

        public void roleExit()
        {
            if (avatarRoom is not null)
            {
                avatarRoom.onRoleExit(roleID, displayID);
            }
        }
    }
}

using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>
    /// A mock with one role in one cartoon room: the room is obtained and tracked, the role enters
    /// with its camera set from the full-body viewport, and it can be sent out again.
    /// </summary>
    public abstract class SingleRoleMock : IMock
    {
        public OrvyAvatarRoom? avatarRoom;
        public long roleID;
        public int displayID;
        public PvAvatarComponent? avatarComp;
        public OrvyAvatarComponent? avatarComponent;

        /// <summary>
        /// Obtains a room and lets the <paramref name="template"/> role enter it on the next display;
        /// once created, its components are kept, its camera is set and <paramref name="created"/> runs.
        /// </summary>
        protected void EnterRole(string template, Action? created = null)
        {
            avatarRoom = Track(AddRoomToRoot());
            displayID++;
            OnCreated(avatarRoom, roleID, (_, _, role, _) =>
            {
                OLog.d(TAG, CreatedLine);
                (avatarComp, avatarComponent) = Components(role);
                avatarComp?.InvokeCommand(CameraCommand, OrvyAvatarViewPortType_FullBody_JsonStr);
                created?.Invoke();
            });
            Enter(avatarRoom, roleID, displayID, Settings.ModelPath(template));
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

using OpvAvatar;
using OrvyAvatar;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>Two girls entering one cartoon room two seconds apart (roles 1 and 2, display 0).</summary>
    public sealed class StaggeredRolesMock : IMock
    {
        public OrvyAvatarRoom? avatarRoom;
        public long role_index = 1;
        public int displayID;
        public PvAvatarComponent? avatarComp;

        public override void mock(Engine.SceneObject node)
        {
            avatarRoom = Track(AddRoomToRoot());
            Invoke(nameof(addGirl), 1f);
            Invoke(nameof(addGirl), 3f);
        }

        /// <summary>The next role enters with the girl template.</summary>
        public void addGirl()
        {
            long roleID = role_index++;
            OnCreated(avatarRoom, roleID, (_, _, role, _) => avatarComp = Components(role).Adapter);
            Enter(avatarRoom, roleID, displayID, Settings.ModelPath(GirlTemplate));
        }

        public void leaveRoom() => avatarRoom?.Leave();
    }
}

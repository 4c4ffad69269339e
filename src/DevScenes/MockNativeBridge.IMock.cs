using Engine;
using OpvCore;
using OrvyAvatar;

namespace DevScenes;

public static partial class MockNativeBridge
{
    /// <summary>
    /// A host emulation on a scene object. <see cref="mock"/> starts it; it keeps the rooms it
    /// obtained so that a reload can leave them.
    /// </summary>
    public abstract class IMock : Behaviour
    {
        private readonly List<OrvyAvatarRoom> _rooms = [];

        /// <summary>The folders and seed the mock works with.</summary>
        protected static DevScenesSettings Settings => DevScenesSettings.Current;

        /// <summary>The rooms this mock obtained, in order; left ones included.</summary>
        public IReadOnlyList<OrvyAvatarRoom> Rooms => _rooms;

        /// <summary>Starts the emulation; <paramref name="node"/> is the scene object the scene gives it.</summary>
        public abstract void mock(SceneObject node);

        /// <summary>Keeps a room for the reload; answers it.</summary>
        protected OrvyAvatarRoom? Track(OrvyAvatarRoom? room)
        {
            if (room is not null && !_rooms.Contains(room))
            {
                _rooms.Add(room);
            }

            return room;
        }

        /// <summary>
        /// Reloads the scene as the mock knows it: leaves every room it obtained, boots the engine
        /// root again when leaving took it (a room on the root's object goes with its object), and
        /// starts a fresh mock of the same kind on a fresh object of the same name.
        /// </summary>
        protected void ReloadScene()
        {
            OLog.d(TAG, "reload " + GetType().Name);
            foreach (var room in _rooms)
            {
                if (room.IsAlive() && !room.isLeaving)
                {
                    room.Leave();
                }
            }

            _rooms.Clear();
            if (!SceneObject.Find(OrvyAvatarEngineRoot.NodeName).IsAlive())
            {
                OrvyAvatarBootScene.Build();
            }

            var node = new SceneObject(SceneObject.Name);
            var fresh = (IMock)node.AddComponent(GetType());
            Destroy(SceneObject);
            fresh.mock(node);
        }
    }
}

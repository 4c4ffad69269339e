using Engine;

namespace OrvyAvatar;

/// <summary>
/// The room's event surface, on a child of the "EventHandle" canvas: pointer input on it moves the
/// room camera. The room binds it at build time and releases it at teardown.
/// </summary>
public class EventImageHandler : Behaviour
{
    /// <summary>Binds the surface to its room and the room camera.</summary>
    public virtual void InitEventHandler(AvatarRoom room, OrvyAvatarCamera camera)
    {
    }

    /// <summary>Forgets the room and the camera.</summary>
    public virtual void Release()
    {
    }
}

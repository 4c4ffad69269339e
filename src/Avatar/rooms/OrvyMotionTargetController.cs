using Engine;

namespace OrvyAvatar;

/// <summary>
/// Moves the room camera along camera motions; on the room template's root. The room initialises it
/// with its camera and lets it go when the room is torn down.
/// </summary>
public class OrvyMotionTargetController : Behaviour
{
    /// <summary>Binds the controller to the room camera and the room's root transform.</summary>
    public virtual void InitComponent(OrvyAvatarCamera camera, Transform roomRoot)
    {
    }

    /// <summary>Stops every motion and forgets the camera.</summary>
    public virtual void Leave()
    {
    }
}

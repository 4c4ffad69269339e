using Engine;

namespace OrvyAvatar;

/// <summary>
/// The room camera's own behaviour on the "AvatarCamera" template: the room hands it the room and
/// the player group, the first role as its avatar target, and releases it at teardown. Its camera
/// setups, head tracking and controls build on these hooks.
/// </summary>
public class OrvyAvatarCamera : Behaviour
{
    /// <summary>Binds the camera to its room and the transform its roles stand under; called at every role entry too.</summary>
    public virtual void InitCamera(OrvyAvatarRoom room, Transform playerGroup)
    {
    }

    /// <summary>Makes <paramref name="avatar"/> the role the camera frames.</summary>
    public virtual void SetCameraAvatarTarget(Transform avatar)
    {
    }

    /// <summary>Lets go of everything the camera holds; the room is being torn down.</summary>
    public virtual void Release()
    {
    }
}

using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The room content's camera side: setups, rotate mode, camera motion and the body parts motions align to.</summary>
public partial class AvatarRoom
{
    /// <summary>The room camera's behaviour while it lives.</summary>
    public OrvyAvatarCamera? GetAvatarCamera() => _avatarCamera.IsAlive() ? _avatarCamera : null;

    /// <summary>The camera-motion controller while it lives.</summary>
    public OrvyMotionTargetController? MotionController() => _motionTargetController.IsAlive() ? _motionTargetController : null;

    public void SwitchCameraSetup(string? name)
    {
        PvLog.i(TAG, "SwitchCameraSetup: " + name);
        GetAvatarCamera()?.SwitchCameraSetup(name);
    }

    public void SetCameraByConfig(string? config)
    {
        if (GetAvatarCamera() is { } camera)
        {
            camera.SetCameraByConfig(config);
        }
        else
        {
            PvLog.i(TAG, "SetCameraByConfig Error -- AvatarCamera NULL");
        }
    }

    public void SetCameraRotateMode(int mode)
    {
        if (GetAvatarCamera() is { } camera)
        {
            camera.SetCameraMode(mode);
        }
        else
        {
            PvLog.i(TAG, "SetCameraRotationMode Error -- AvatarCamera NULL");
        }
    }

    /// <summary>
    /// The bone of <paramref name="alignPart"/> on the camera's avatar target, from the role's base
    /// skeleton entries (<see cref="AvatarPartBones"/> on the role); none without target or entry.
    /// </summary>
    public Transform? GetAvatarPartBone(int alignPart)
    {
        var target = GetAvatarCamera()?.GetAvatarTarget();
        if (!target.IsAlive() || target.SceneObject.GetComponentInChildren<AvatarPartBones>(includeInactive: true) is not { } parts)
        {
            return null;
        }

        return parts.Find((AvatarPart)alignPart);
    }
}

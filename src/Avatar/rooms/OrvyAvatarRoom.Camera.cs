using System.Globalization;
using System.Numerics;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The room's camera and camera-motion operations, forwarded to its <see cref="AvatarRoom"/>.</summary>
public partial class OrvyAvatarRoom
{
    /// <summary>Applies the named camera setup (or records it until the camera's first initialisation).</summary>
    public virtual void SetCamera(string? state)
    {
        PvLog.i(TAG, "Room:" + m_RoomID + " SetCamera:" + state);
        avatarRoomComponent?.SwitchCameraSetup(state);
    }

    /// <summary>Applies camera JSON (or records it until the camera's first initialisation).</summary>
    public virtual void SetCameraByConfig(string? config)
    {
        PvLog.i(TAG, "SetCameraByConfig config:" + config);
        avatarRoomComponent?.SetCameraByConfig(config);
    }

    /// <summary>Sets what a drag turns: 0 the player group, 1 the camera.</summary>
    public virtual void SetCameraRotateMode(int mode)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "SetCameraRotateMode mode:{0}", mode));
        avatarRoomComponent?.SetCameraRotateMode(mode);
    }

    public virtual void EnableCameraRotate(bool enable)
    {
        PvLog.i(TAG, "EnableCameraRotate enbale:" + (enable ? "True" : "False"));
        if (avatarRoomComponent?.GetAvatarCamera() is { } camera)
        {
            camera.EnableCameraRotate(enable);
        }
    }

    public virtual void EnableCameraScale(bool enable)
    {
        PvLog.i(TAG, "EnableCameraScale enbale:" + (enable ? "True" : "False"));
        if (avatarRoomComponent?.GetAvatarCamera() is { } camera)
        {
            camera.EnableCameraScale(enable);
        }
    }

    /// <summary>Sets how the camera distance follows its target; see <see cref="OrvyAvatarCamera.SetSmooth"/>.</summary>
    public virtual void SetCameraSmooth(float smooth)
    {
        if (avatarRoomComponent?.GetAvatarCamera() is { } camera)
        {
            camera.SetSmooth(smooth);
        }
    }

    public virtual void PlayCameraMotion(string? motionConfig, float alignX, float alignY, float alignZ, PvIntAction? callback)
    {
        if (MotionControllerOrAnswer(callback) is { } motion)
        {
            motion.ExecuteCameraMotion(motionConfig, new Vector3(alignX, alignY, alignZ), callback);
        }
    }

    public virtual void PlayCameraMotion(string? motionConfig, PvIntAction? callback) =>
        MotionControllerOrAnswer(callback)?.ExecuteCameraMotion(motionConfig, callback);

    /// <summary>Plays a motion at a body part of the camera's avatar target, following it when asked.</summary>
    public virtual void PlayCameraMotion(string? motionConfig, int alignPart, bool follow, PvIntAction? callback)
    {
        if (MotionControllerOrAnswer(callback) is { } motion)
        {
            motion.ExecuteCameraMotion(motionConfig, avatarRoomComponent!.GetAvatarPartBone(alignPart), follow, callback);
        }
    }

    /// <summary>Plays a motion of the room camera on the target-motion path; a missing target answers 86003.</summary>
    public virtual void PlayTargetMotion(Engine.SceneObject? target, string? motionConfig, float alignX, float alignY, float alignZ, PvIntAction? callback) =>
        MotionControllerOrAnswer(callback)?.ExecuteTargetMotion(target, motionConfig, new Vector3(alignX, alignY, alignZ), callback);

    public virtual void StopCameraMotion()
    {
        PvLog.i(TAG, "StopCameraMotion");
        avatarRoomComponent?.MotionController()?.StopCameraMotion();
    }

    /// <summary>
    /// The room's camera-motion controller; without one (a room whose content did not load, or one
    /// being left) the request is answered 86000 here, as for a room without camera, so no motion
    /// callback goes unanswered.
    /// </summary>
    private OrvyMotionTargetController? MotionControllerOrAnswer(PvIntAction? callback)
    {
        if (avatarRoomComponent?.MotionController() is { } motion)
        {
            return motion;
        }

        callback?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL);
        return null;
    }
}

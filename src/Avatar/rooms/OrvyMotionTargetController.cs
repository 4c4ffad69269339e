using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Flythrough;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Plays camera motions for one room: it takes the room camera over, moves it along the motion's
/// path with a flythrough manager, and answers the host's callback once: 0 when the motion ends by
/// itself or is stopped, 86004 when a camera setup or a newer motion interrupts it, 86005 when the
/// motion JSON cannot be read or has no points, or the position to align to is out of range
/// (<see cref="CameraRanges"/>). A refused request changes nothing: a running motion plays on,
/// untold. When a motion is over the camera's control is back.
/// </summary>
public class OrvyMotionTargetController : Behaviour
{
    public static readonly string TAG = "OrvyMotionTargetController";

    private const float MotionFieldOfView = 30f;

    [NonSerialized]
    public OrvyAvatarCamera? _avatarCamera;

    [NonSerialized]
    public FlythroughManager? _flythroughManagerCamera;

    [NonSerialized]
    public FlythroughManager? _flythroughManagerTarget;

    /// <summary>The room template instance's transform.</summary>
    [NonSerialized]
    public Transform? room;

    [NonSerialized]
    public PvIntAction? cameraMotionCallback;

    [NonSerialized]
    public PvIntAction? targetMotionCallback;

    [NonSerialized]
    public OrvyMotionTargetFollow? _motionTargetFollow;

    private OrvyAvatarCamera? _listenedCamera;

    // Counts motion requests, so a request can tell that a newer one began while it answered the older motion.
    private int _requests;

    #region operations

    /// <summary>Binds the controller to the room camera and the room; the switch listener is registered once per camera.</summary>
    public virtual void InitComponent(OrvyAvatarCamera camera, Transform roomRoot)
    {
        PvLog.i(TAG, "Init TargetMotionComponent");
        _avatarCamera = camera;
        room = roomRoot;
        if (!ReferenceEquals(_listenedCamera, camera))
        {
            _listenedCamera?.RemoveCameraSwitchEvent(OnCameraSwitch);
            camera?.SetCameraSwitchEvent(OnCameraSwitch);
            _listenedCamera = camera;
        }
    }

    /// <summary>Plays a motion whose path stands at <paramref name="alignPosition"/> (the authored position when it is zero).</summary>
    public void ExecuteCameraMotion(string? config, Vector3 alignPosition, PvIntAction? callBack)
    {
        PvLog.i(TAG, "ExecuteCameraMotion config:" + config + " position\uFF1A" + Format(alignPosition));
        if (AlignRefused("ExecuteCameraMotion", alignPosition, callBack) || ConfigRefused(config, callBack, out var motion))
        {
            return;
        }

        if (BeginMotion(callBack))
        {
            Play(motion, alignPosition, null, false);
        }
    }

    /// <summary>Plays a motion whose path stands at its authored position.</summary>
    public void ExecuteCameraMotion(string? config, PvIntAction? callBack)
    {
        PvLog.i(TAG, "ExecuteCameraMotion config:" + config);
        if (ConfigRefused(config, callBack, out var motion))
        {
            return;
        }

        if (BeginMotion(callBack))
        {
            Play(motion, Vector3.Zero, null, false);
        }
    }

    /// <summary>Plays a motion placed at <paramref name="bone"/>, following it when <paramref name="follow"/>; no bone answers 86002.</summary>
    public void ExecuteCameraMotion(string? config, Transform? bone, bool follow, PvIntAction? callBack)
    {
        if (!_avatarCamera.IsAlive())
        {
            InterruptPending();
            callBack?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL);
            return;
        }

        if (!bone.IsAlive())
        {
            callBack?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_AVATAR_PART_TARGET_NULL);
            return;
        }

        PvLog.i(TAG, "ExecuteCameraMotion config:" + config + " part\uFF1A" + bone.Name + " follow:" + (follow ? "True" : "False"));
        var align = bone.Position;
        if (AlignRefused("ExecuteCameraMotion", align, callBack) || ConfigRefused(config, callBack, out var motion))
        {
            return;
        }

        if (BeginMotion(callBack))
        {
            Play(motion, align, bone, follow);
        }
    }

    /// <summary>
    /// Plays a motion of the room camera on the target manager; no target answers 86003, a position
    /// out of range 86005 (changing nothing). A text that does not read starts a motion without
    /// points, which ends at the next frame.
    /// </summary>
    public void ExecuteTargetMotion(SceneObject? target, string? config, Vector3 alignPosition, PvIntAction? callBack)
    {
        if (AlignRefused("ExecuteTargetMotion", alignPosition, callBack))
        {
            return;
        }

        targetMotionCallback = callBack;
        if (!target.IsAlive())
        {
            targetMotionCallback = null;
            callBack?.Invoke(OrvyAvatarErrorCode.AVATAR_TARGET_MOTION_TARGET_NULL);
            return;
        }

        var manager = InitTargetFlythroughManager(alignPosition);
        OrvyMotionTargetHelper.SetFlythroughConfig(manager, config, alignPosition);
        manager.StartFromBeginning();
        manager.EndAction = FlythroughEndAction.Stop;
    }

    /// <summary>Stops the camera motion and gives the camera its control back; the next frame reports 0.</summary>
    public void StopCameraMotion()
    {
        PvLog.i(TAG, "StopCameraMotion");
        if (_flythroughManagerCamera.IsAlive())
        {
            _flythroughManagerCamera.Stop();
            if (_avatarCamera.IsAlive())
            {
                _avatarCamera.Disable(false);
            }
        }
    }

    public void StopTargetMotion()
    {
        if (_flythroughManagerTarget.IsAlive())
        {
            _flythroughManagerTarget.Stop();
        }
    }

    /// <summary>
    /// A camera setup was applied: any motion stops, is cleaned up, and then its callback gets
    /// 86004, so a motion the host starts from that answer runs on a clean controller.
    /// </summary>
    public void OnCameraSwitch()
    {
        PvLog.i(TAG, "OnCameraSwitch");
        StopCameraMotion();
        if (_avatarCamera.IsAlive())
        {
            _avatarCamera.Disable(false);
        }

        var camera = cameraMotionCallback;
        cameraMotionCallback = null;
        var target = targetMotionCallback;
        targetMotionCallback = null;
        Release();
        camera?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_INTERRUPT);
        target?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_INTERRUPT);
    }

    /// <summary>Destroys both managers (with their points and follower) and forgets them.</summary>
    public void Release()
    {
        if (_flythroughManagerCamera.IsAlive())
        {
            DestroyImmediate(_flythroughManagerCamera.SceneObject);
        }

        if (_flythroughManagerTarget.IsAlive())
        {
            DestroyImmediate(_flythroughManagerTarget);
        }

        _flythroughManagerCamera = null;
        _flythroughManagerTarget = null;
        _motionTargetFollow = null;
    }

    /// <summary>
    /// Room teardown: stops listening to the camera, drops every motion and forgets the camera. A
    /// motion still waiting for its answer gets it now (0 when it had already stopped, else 86004),
    /// so no host callback is left unanswered by a room that goes away.
    /// </summary>
    public virtual void Leave()
    {
        _listenedCamera?.RemoveCameraSwitchEvent(OnCameraSwitch);
        _listenedCamera = null;
        int target = Stopped(_flythroughManagerTarget) ? OrvyAvatarErrorCode.SUCCESS : OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_INTERRUPT;
        var targetCallback = targetMotionCallback;
        targetMotionCallback = null;
        InterruptPending();
        Release();
        _avatarCamera = null;
        targetCallback?.Invoke(target);
    }

    private static bool Stopped(FlythroughManager? manager) => !manager.IsAlive() || manager.State == FlythroughState.Stopped;

    #endregion

    #region playing

    /// <summary>
    /// Answers a pending motion's callback (it is being replaced) and takes the new one; false when
    /// there is no camera, or when that answer itself started a newer motion, which then replaces
    /// this request (answered 86004 at once).
    /// </summary>
    private bool BeginMotion(PvIntAction? callBack)
    {
        int request = ++_requests;
        InterruptPending();
        if (request != _requests)
        {
            callBack?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_INTERRUPT);
            return false;
        }

        cameraMotionCallback = callBack;
        if (!_avatarCamera.IsAlive())
        {
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "_avatarCamera is null, errorCode: {0}", OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL));
            Fail(OrvyAvatarErrorCode.AVATAR_CAMERA_COMPONENT_NULL);
            return false;
        }

        return true;
    }

    /// <summary>A motion still waiting for its answer is over: 0 when it had already stopped, else 86004.</summary>
    private void InterruptPending()
    {
        var pending = cameraMotionCallback;
        cameraMotionCallback = null;
        if (pending is null)
        {
            return;
        }

        pending.Invoke(Stopped(_flythroughManagerCamera) ? OrvyAvatarErrorCode.SUCCESS : OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_INTERRUPT);
    }

    /// <summary>
    /// True, after answering 86005, for a position to align to that lies outside the range every
    /// coordinate of a path keeps to (non-finite ones included); the running motion goes on, untold.
    /// </summary>
    private static bool AlignRefused(string operation, Vector3 align, PvIntAction? callBack)
    {
        if (CameraRanges.IsPosition(align))
        {
            return false;
        }

        PvLog.w(TAG, operation + " refused -- align position out of range " + CameraRanges.Coordinate);
        callBack?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_CONFIFG_ERROR);
        return true;
    }

    /// <summary>
    /// Reads the motion before anything changes. True, after answering 86005, for a text that does
    /// not read or has no points; the running motion goes on, untold. Without a camera nothing is
    /// read: <see cref="BeginMotion"/> answers 86000.
    /// </summary>
    private bool ConfigRefused(string? config, PvIntAction? callBack, out CameraMotion? motion)
    {
        motion = null;
        if (!_avatarCamera.IsAlive())
        {
            return false;
        }

        if (OrvyMotionTargetHelper.TryRead(config, out motion) && motion.Points.Count > 0)
        {
            return false;
        }

        motion = null;
        callBack?.Invoke(OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_CONFIFG_ERROR);
        return true;
    }

    private void Play(CameraMotion? motion, Vector3 align, Transform? bone, bool follow)
    {
        // No motion here means the camera was gone when the text would have been read and came back
        // while the replaced motion was answered; the request is refused rather than left unanswered.
        var manager = motion is null ? null : InitCameraFlythroughManager();
        if (manager is null)
        {
            Fail(OrvyAvatarErrorCode.AVATAR_CAMERA_MOTION_CONFIFG_ERROR);
            return;
        }

        OrvyMotionTargetHelper.Apply(manager, motion!, align);

        if (follow && bone is not null)
        {
            _motionTargetFollow = manager.SceneObject.GetComponent<OrvyMotionTargetFollow>() ?? manager.SceneObject.AddComponent<OrvyMotionTargetFollow>();
            _motionTargetFollow.SetFollowTarget(manager, bone);
        }

        _avatarCamera!.disable = true;
        _avatarCamera.SetCameraViewDistance((int)MotionFieldOfView);
        manager.StartFromBeginning();
        manager.EndAction = FlythroughEndAction.Stop;
    }

    private void Fail(int code)
    {
        var callback = cameraMotionCallback;
        cameraMotionCallback = null;
        callback?.Invoke(code);
    }

    private FlythroughManager? InitCameraFlythroughManager()
    {
        if (!room.IsAlive() || !_avatarCamera.IsAlive())
        {
            return null;
        }

        if (!_flythroughManagerCamera.IsAlive())
        {
            var node = new SceneObject("CameraMotion");
            node.Transform.Position = room.Position;
            node.Transform.SetParent(room, keepWorld: true);
            _flythroughManagerCamera = node.AddComponent<FlythroughManager>();
        }
        else
        {
            DestroyPoints(_flythroughManagerCamera);
            _motionTargetFollow?.Clear();
        }

        _flythroughManagerCamera.Target = _avatarCamera.Transform;
        return _flythroughManagerCamera;
    }

    private FlythroughManager InitTargetFlythroughManager(Vector3 position)
    {
        if (!_flythroughManagerTarget.IsAlive())
        {
            var node = new SceneObject("TargetMotion");
            if (room.IsAlive())
            {
                node.Transform.Position = room.Position;
                node.Transform.SetParent(room, keepWorld: true);
            }

            node.Transform.Position = position;
            _flythroughManagerTarget = node.AddComponent<FlythroughManager>();
        }
        else
        {
            DestroyPoints(_flythroughManagerTarget);
        }

        _flythroughManagerTarget.Target = _avatarCamera.IsAlive() ? _avatarCamera.Transform : null;
        return _flythroughManagerTarget;
    }

    private static void DestroyPoints(FlythroughManager manager)
    {
        foreach (var poi in manager.SceneObject.GetComponentsInChildren<FlythroughPoi>(includeInactive: true))
        {
            if (poi.IsAlive() && poi.SceneObject != manager.SceneObject)
            {
                DestroyImmediate(poi.SceneObject);
            }
        }

        manager.ClearPoints();
    }

    private static string Format(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);

    #endregion

    #region engine hooks

    protected override void Update()
    {
        if (_flythroughManagerCamera.IsAlive() && _flythroughManagerCamera.State == FlythroughState.Stopped)
        {
            Release();
            if (_avatarCamera.IsAlive())
            {
                _avatarCamera.Disable(false);
            }

            var callback = cameraMotionCallback;
            cameraMotionCallback = null;
            callback?.Invoke(OrvyAvatarErrorCode.SUCCESS);
        }

        if (_flythroughManagerTarget.IsAlive() && _flythroughManagerTarget.State == FlythroughState.Stopped)
        {
            var callback = targetMotionCallback;
            targetMotionCallback = null;
            callback?.Invoke(OrvyAvatarErrorCode.SUCCESS);
        }
    }

    protected override void OnDestroy() => Leave();

    #endregion
}

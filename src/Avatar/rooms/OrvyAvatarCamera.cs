using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The room camera's behaviour on the "AvatarCamera" template. It orbits a pivot (the player group,
/// or a bone of the avatar target) at a distance with a yaw and a pitch, framed by the camera setup
/// in force, and is placed anew after every frame. Input reaches it only while
/// <see cref="AllowEventReceive"/> is set by the room's event surface; camera motion switches its own
/// control off with <see cref="Disable"/>. Main thread only.
/// </summary>
public partial class OrvyAvatarCamera : Behaviour
{
    public static readonly string TAG = "OrvyAvatarCamera";

    public float distance = 3f;

    public float fDistance;

    public float xSpeed = 70f;

    public float ySpeed = 50f;

    public float yMinLimit;

    public float yMaxLimit = 60f;

    public float distanceMin = 8f;

    public float distanceMax = 15f;

    public float zoomSpeed = 0.5f;

    /// <summary>Target yaw, degrees.</summary>
    public float x;

    /// <summary>Target pitch, degrees.</summary>
    public float y;

    /// <summary>Smoothed yaw used for placement.</summary>
    [NonSerialized]
    public float fx;

    /// <summary>Smoothed pitch used for placement.</summary>
    [NonSerialized]
    public float fy;

    /// <summary>Zoom input is allowed.</summary>
    public bool m_isScale = true;

    /// <summary>Rotation input is allowed.</summary>
    public bool m_isRotate = true;

    /// <summary>The authored setups.</summary>
    public List<AlignItem> AlignItems = new();

    [NonSerialized]
    public int m_fingerId = -1;

    /// <summary>The tracked fingers; the value carries nothing.</summary>
    [NonSerialized]
    public Dictionary<int, bool> m_dicTouch = new();

    [NonSerialized]
    public bool _isInit;

    /// <summary>The pivot.</summary>
    [NonSerialized]
    public Transform? FollowTarget;

    /// <summary>The pivot's child, offset by the setup; the camera orbits it.</summary>
    [NonSerialized]
    public Transform? FollowTargetActive;

    [NonSerialized]
    public Dictionary<string, CameraSetup> CameraSetupDic = new(StringComparer.Ordinal);

    [NonSerialized]
    public CameraSetup? currentSetup;

    [NonSerialized]
    public float oringnalHeight;

    [NonSerialized]
    public float oringnalDistance;

    [NonSerialized]
    public Camera? _camera;

    /// <summary>Descendants of the avatar target by name, the first of each name.</summary>
    [NonSerialized]
    public Dictionary<string, Transform> AvatarBones = new(StringComparer.Ordinal);

    [NonSerialized]
    public string cameraUpdateEventID = string.Empty;

    /// <summary>Input reaches this camera; set by the room's event surface.</summary>
    [NonSerialized]
    public bool AllowEventReceive;

    /// <summary>The camera is taken over (camera motion): neither per-frame hook runs.</summary>
    [NonSerialized]
    public bool disable;

    /// <summary>Per-frame distance blend outside zoom input (see <see cref="SetSmooth"/>).</summary>
    public float blendSmooth = 0.15f;

    public float rotateSpeed = 2.3f;

    [NonSerialized]
    public float _rotationX;

    [NonSerialized]
    public bool _isRotating;

    [NonSerialized]
    public Vector3 _lastMousePosition;

    /// <summary>The room's player group.</summary>
    public Transform? SceneTarget;

    public RotateMode RotateMode = RotateMode.Camera;

    [NonSerialized]
    public PreCamera? preCamera;

    [NonSerialized]
    public OrvyAvatarRoom? belongRoom;

    /// <summary>The avatar target, a role's root.</summary>
    [NonSerialized]
    public Transform? AvatarTarget;

    private readonly List<int> _fingerScratch = new(4);

    /// <summary>Raised after each applied setup; camera motion listens to stop itself.</summary>
    public event Action? CameraSwitchListanner;

    #region operations

    /// <summary>Binds the camera to its room and player group and initialises it; called at room creation and every role entry.</summary>
    public virtual void InitCamera(OrvyAvatarRoom? room, Transform sceneTarget)
    {
        belongRoom = room;
        SceneTarget = sceneTarget;
        if (sceneTarget.IsAlive())
        {
            InitImpl();
        }
    }

    /// <summary>Applies the named setup once initialised; before that, records it for every initialisation.</summary>
    public void SwitchCameraSetup(string? idName)
    {
        if (_isInit)
        {
            SetCameraSetup(idName);
        }
        else
        {
            preCamera = new PreCamera { isConfig = false, camera = idName };
        }
    }

    /// <summary>Applies the named setup from <see cref="CameraSetupDic"/>; unknown names only log.</summary>
    public void SetCameraSetup(string? idName)
    {
        if (belongRoom is null)
        {
            PvLog.w(TAG, "SetCameraSetup warning -- room is null");
        }
        else
        {
            PvLog.i(TAG, "room:" + belongRoom.m_RoomID + " SetCameraSetup idName:" + idName);
        }

        if (!_isInit)
        {
            return;
        }

        if (!_camera.IsAlive())
        {
            PvLog.e(TAG, "SetCameraSetup Error -- camera null");
        }
        else if (idName is null || !CameraSetupDic.TryGetValue(idName, out var setup))
        {
            PvLog.e(TAG, "SetCameraSetup Error -- Not Find CameraSetup");
        }
        else
        {
            SetCameraSetup(setup);
        }
    }

    /// <summary>
    /// Applies camera JSON once initialised; before that, records it for every initialisation. A text
    /// that does not read is refused either way with the reader's error line and changes nothing, so
    /// it never takes the place of a request that does.
    /// </summary>
    public void SetCameraByConfig(string? config)
    {
        if (!_isInit)
        {
            if (CameraConfig.Check(config))
            {
                preCamera = new PreCamera { isConfig = true, camera = config };
            }

            return;
        }

        if (CameraConfig.TryRead(config, AvatarTarget, out var setup))
        {
            SetCameraSetup(setup);
        }
    }

    /// <summary>
    /// Puts <paramref name="setup"/> in force: ends any take-over, moves the pivot to its node or the
    /// scene target, sets distance, lens and offset, and tells the switch listeners.
    /// </summary>
    public void SetCameraSetup(CameraSetup? setup)
    {
        PvLog.i(TAG, "SetCameraSetup Begin");
        if (setup is null)
        {
            PvLog.i(TAG, "SetCameraSetup Error -- CameraSetup NULL");
            return;
        }

        Disable(false);
        currentSetup = setup;
        if (!MovePivotToSetup(setup, "SetCameraSetup Error -- node null", "SetCameraSetup Error -- Target null"))
        {
            return;
        }

        fDistance = setup.Distance;
        ApplyLens(setup);
        CameraSwitchListanner?.Invoke();
        PvLog.i(TAG, "SetCameraSetup Finish");
    }

    /// <summary>Makes <paramref name="target"/> the avatar target and collects its bones for bone setups.</summary>
    public virtual void SetCameraAvatarTarget(Transform target)
    {
        PvLog.i(TAG, "SetCameraAvatarTarget -- target " + target?.Name);
        AvatarTarget = target;
        UpdateAvatarInfo();
    }

    /// <summary>
    /// Collects the avatar target's active descendants by name and puts a setup for every authored
    /// bone item whose bone is there into <see cref="CameraSetupDic"/>. The setup in force stays as it is.
    /// </summary>
    public void UpdateAvatarInfo()
    {
        if (!AvatarTarget.IsAlive())
        {
            return;
        }

        AvatarBones.Clear();
        CollectBones(AvatarTarget);
        if (AvatarBones.Count == 0)
        {
            PvLog.e(TAG, "UpdateAvatarInfo Error -- Target Bones Null");
            return;
        }

        foreach (var item in AlignItems)
        {
            if (item.isBoneSetup && AvatarBones.TryGetValue(item.NodeName ?? string.Empty, out var bone))
            {
                var setup = CameraSetup.From(item);
                setup.node = bone;
                CameraSetupDic[item.IDName ?? string.Empty] = setup;
            }
        }
    }

    /// <summary>Re-applies the setup in force after the avatar changed, without telling the switch listeners.</summary>
    public void OnCameraUpdateState()
    {
        if (belongRoom is not null)
        {
            PvLog.i(TAG, "Room " + belongRoom.m_RoomID + " OnCameraUpdateState");
        }

        PvLog.i(TAG, "OnCameraUpdateState");
        var setup = currentSetup;
        if (setup is null)
        {
            PvLog.e(TAG, "currentCameraSetup null");
            return;
        }

        if (!FollowTarget.IsAlive() || !FollowTargetActive.IsAlive())
        {
            PvLog.e(TAG, "FollowTarget null");
            return;
        }

        if (!MovePivotToSetup(setup, "OnCameraUpdateState Error -- node null", "OnCameraUpdateState Error -- Target Null"))
        {
            return;
        }

        fDistance = setup.Distance;
        if (!_camera.IsAlive())
        {
            PvLog.e(TAG, "OnCameraUpdateState Error -- camera null");
            return;
        }

        ApplyLens(setup);
        PvLog.i(TAG, "OnCameraUpdateState Finish");
    }

    /// <summary>Takes the camera over (true) or gives its control back (false, restoring the setup's field of view).</summary>
    public void Disable(bool b)
    {
        disable = b;
        if (!b && currentSetup is not null && _camera.IsAlive())
        {
            _camera.FieldOfView = currentSetup.ViewDictance;
        }
    }

    /// <summary>
    /// Sets how fast the distance follows its target outside zoom input: a negative value jumps at
    /// once, 0 blends fully each frame, 1 or more freezes it. Non-finite values are refused.
    /// </summary>
    public void SetSmooth(float smooth)
    {
        if (!float.IsFinite(smooth))
        {
            PvLog.w(TAG, "SetSmooth refused -- value not finite: " + smooth.ToString(CultureInfo.InvariantCulture));
            return;
        }

        blendSmooth = smooth < 0f ? 1f : 1f - Math.Min(smooth, 1f);
    }

    /// <summary>Sets the field of view, degrees; one the engine camera would refuse is refused with a warning.</summary>
    public void SetCameraViewDistance(int i)
    {
        if (!Camera.IsFieldOfView(i))
        {
            PvLog.w(TAG, "SetCameraViewDistance refused -- field of view out of range: " + i.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (_camera.IsAlive())
        {
            _camera.FieldOfView = i;
        }
    }

    public void EnableCameraRotate(bool enable) => m_isRotate = enable;

    public void EnableCameraScale(bool enable) => m_isScale = enable;

    public void SetCameraMode(int mode) => RotateMode = (RotateMode)mode;

    public void EnableEventReceive(bool enable) => AllowEventReceive = enable;

    public void UpdateDistance(float newDistance) => fDistance = newDistance;

    public void UpdateCameraHeight(float height) => AvatarHeightUpdate(height);

    public Camera? GetCamera() => _camera;

    public Transform? GetAvatarTarget() => AvatarTarget;

    public Transform? GetSceneTarget() => SceneTarget;

    public void SetCameraSwitchEvent(Action listener) => CameraSwitchListanner += listener;

    public void RemoveCameraSwitchEvent(Action listener) => CameraSwitchListanner -= listener;

    /// <summary>Unregisters from the hub and forgets everything the camera holds; the room is being torn down.</summary>
    public virtual void Release()
    {
        OrvyAvatarCommonInfoUpdateHelper.UnRegisterCameraStateUpdateEvent(belongRoom, cameraUpdateEventID, OnCameraUpdateState);
        m_dicTouch.Clear();
        AlignItems.Clear();
        CameraSetupDic.Clear();
        AvatarBones.Clear();
        _camera = null;
        currentSetup = null;
        SceneTarget = null;
        belongRoom = null;
        AvatarTarget = null;
        preCamera = null;
    }

    /// <summary>
    /// Places the camera: it looks at <see cref="FollowTargetActive"/> from <see cref="distance"/>
    /// behind along the rotation of the smoothed pitch (plus the setup's vertical angle) and yaw.
    /// </summary>
    public void UpdateRotaAndPos()
    {
        if (!FollowTargetActive.IsAlive() || currentSetup is null)
        {
            return;
        }

        var rotation = MathUtil.Euler(fy + currentSetup.VerticalAngle, fx, 0f);
        Transform.Position = FollowTargetActive.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        Transform.Rotation = rotation;
    }

    /// <summary>Wraps an angle once past ±360 and clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    #endregion

    #region initialisation

    /// <summary>
    /// Builds a fresh pivot at the scene target, fills the setup map from the authored items, keeps
    /// the yaw and pitch target, and applies the default or pending setup and then any pending JSON.
    /// </summary>
    public void InitImpl()
    {
        if (belongRoom is not null)
        {
            int layer = belongRoom.GetLayerID();
            PvLog.i(TAG, "Room " + belongRoom.m_RoomID + " Camera -- InitImpl");
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "Room {0} Camera EventMask : {1}", belongRoom.m_RoomID, layer));
            if (_camera.IsAlive())
            {
                _camera.EventMask = 1 << (layer & 31);
            }
        }
        else
        {
            PvLog.w(TAG, "Camera -- InitImpl warning -- room null");
        }

        if (!_camera.IsAlive() || !SceneTarget.IsAlive())
        {
            return;
        }

        OrvyAvatarCommonInfoUpdateHelper.RegisterCameraStateUpdateEvent(belongRoom, cameraUpdateEventID, OnCameraUpdateState);

        if (FollowTarget.IsAlive())
        {
            DestroyImmediate(FollowTarget.SceneObject);
        }

        var pivot = new SceneObject("FollowTarget-" + SceneTarget.InstanceId.ToString(CultureInfo.InvariantCulture));
        pivot.Transform.Position = SceneTarget.Position;
        pivot.Transform.Rotation = SceneTarget.Rotation;
        pivot.Transform.SetParent(SceneTarget.Parent, keepWorld: true);
        FollowTarget = pivot.Transform;

        if (FollowTargetActive.IsAlive())
        {
            Destroy(FollowTargetActive.SceneObject);
        }

        var active = new SceneObject("FollowTargetActive");
        active.Transform.SetParent(FollowTarget, keepWorld: false);
        active.Transform.LocalPosition = Vector3.Zero;
        FollowTargetActive = active.Transform;

        AlignItem? chosen = null;
        AlignItem? firstDefault = null;
        string? pendingName = preCamera is { isConfig: false } pending ? pending.camera : null;
        foreach (var item in AlignItems)
        {
            string idName = item.IDName ?? string.Empty;
            if (!item.isBoneSetup)
            {
                CameraSetupDic.TryAdd(idName, CameraSetup.From(item));
            }

            if (pendingName is not null && string.Equals(idName, pendingName, StringComparison.Ordinal))
            {
                chosen = item;
            }

            if (firstDefault is null && item.IsDefualt)
            {
                firstDefault = item;
            }
        }

        chosen ??= firstDefault;

        x = fx = Transform.EulerAngles.Y;
        fy = y;
        fDistance = distance;
        oringnalHeight = FollowTarget.Position.Y;
        oringnalDistance = fDistance;
        _isInit = true;

        if (chosen is not null)
        {
            SetCameraSetup(chosen.IDName);
        }

        if (preCamera is { isConfig: true } json)
        {
            SetCameraByConfig(json.camera);
        }

        distance = fDistance;
        UpdateRotaAndPos();
    }

    #endregion

    #region helpers

    private bool MovePivotToSetup(CameraSetup setup, string nodeMissing, string targetMissing)
    {
        if (setup.isBoneSetup)
        {
            if (!setup.node.IsAlive())
            {
                PvLog.e(TAG, nodeMissing);
                return false;
            }

            MovePivot(setup.node.Position);
        }
        else
        {
            if (!SceneTarget.IsAlive())
            {
                PvLog.e(TAG, targetMissing);
                return false;
            }

            MovePivot(SceneTarget.Position);
        }

        return true;
    }

    private void MovePivot(Vector3 position)
    {
        if (FollowTarget.IsAlive())
        {
            FollowTarget.Position = position;
        }
    }

    private void ApplyLens(CameraSetup setup)
    {
        if (_camera.IsAlive())
        {
            _camera.FieldOfView = setup.ViewDictance;
            _camera.NearClipPlane = setup.Near;
            _camera.FarClipPlane = setup.Far;
        }

        if (FollowTargetActive.IsAlive())
        {
            FollowTargetActive.LocalPosition = new Vector3(setup.HorizontalOffset, setup.VerticalOffset, FollowTargetActive.LocalPosition.Z);
        }
    }

    private void CollectBones(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        AvatarBones.TryAdd(node.Name, node);
        foreach (var child in node.Children)
        {
            CollectBones(child);
        }
    }

    /// <summary>
    /// Lifts the pivot toward the initial height plus <paramref name="height"/> and lengthens the
    /// target distance, only while the setup in force fits itself to the avatar.
    /// </summary>
    private void AvatarHeightUpdate(float height)
    {
        if (currentSetup is not { AutoFit: true } || !FollowTarget.IsAlive())
        {
            return;
        }

        var position = FollowTarget.Position;
        float goal = oringnalHeight + height;
        position.Y += (goal - position.Y) * Math.Clamp(15.5f * Time.DeltaTime, 0f, 1f);
        FollowTarget.Position = position;
        fDistance = oringnalDistance + 1.5f * height;
    }

    #endregion

    #region engine hooks

    protected override void Awake()
    {
        _camera = SceneObject.GetComponent<Camera>();
        cameraUpdateEventID = OrvyAvatarCommonInfoUpdateHelper.GetEventID();
        if (SceneTarget.IsAlive() && currentSetup is null)
        {
            InitImpl();
        }

        PvLog.i(TAG, "RegisterCameraStateUpdateEvent");
    }

    protected override void Update() => UpdateZoom();

    protected override void LateUpdate() => UpdateOrbit();

    #endregion
}

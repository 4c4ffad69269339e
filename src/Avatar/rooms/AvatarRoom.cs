using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Rendering;
using KxCamera;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The content of one room, on the root of the instantiated room template: the player group and
/// the custom-scene group, the room's render layer, the camera that renders only that layer and
/// the UI layer into the capture texture, the event surface and the live roles. It is built when
/// the template is instantiated and torn down by <see cref="LeaveRoom"/>.
/// </summary>
public partial class AvatarRoom : WzRoomBehaviour
{
    public static readonly string TAG = "AvatarRoom";

    public static readonly string playerGroup = "PlayerGroup";

    public static readonly string customScene = "CustomScene";

    /// <summary>The loaded "AvatarCamera" template, shared by every room until the last one goes.</summary>
    public static Template? cameraSources;

    /// <summary>The loaded "EventHandle" template, shared like <see cref="cameraSources"/>.</summary>
    public static Template? imageHandleSource;

    /// <summary>The live roles by role ID; null once the room is torn down.</summary>
    public ConcurrentDictionary<long, AvatarControllerBase>? _currentRoleComps = new();

    /// <summary>The room camera, held weakly: the camera node owns it.</summary>
    public WeakReference<Camera>? _camera;

    /// <summary>The room's render layer; -1 once given back.</summary>
    public int _layerID = -1;

    /// <summary>The host's camera-update callback.</summary>
    public PvIntPtrIntSceneObjectIntAction? _cameraUpdateCallBack;

    public OrvyAvatarCamera? _avatarCamera;

    public SceneObject? playerGroupObj;

    public SceneObject? customSceneObj;

    /// <summary>"CameraCapture", the node of the capture component and parent of the camera node.</summary>
    public SceneObject? captureNode;

    public KxCameraCaptureComponent? cameraCaptureComponent;

    /// <summary>The instance of the "AvatarCamera" template.</summary>
    public SceneObject? cameraNode;

    public OrvyMotionTargetController? _motionTargetController;

    /// <summary>The owning room's camera-ready handler.</summary>
    public Action<bool>? CameraReadyCallback;

    /// <summary>The event surface.</summary>
    public EventImageHandler? _imageHandler;

    #region operations

    /// <summary>Binds the room camera and the camera motion to the room; again at every role entry.</summary>
    public void InitCameraComponent(OrvyAvatarRoom room)
    {
        if (_avatarCamera.IsAlive() && playerGroupObj.IsAlive())
        {
            _avatarCamera.InitCamera(room, playerGroupObj.Transform);
        }

        if (GetCamera() is not null && _motionTargetController.IsAlive() && _avatarCamera.IsAlive())
        {
            _motionTargetController.InitComponent(_avatarCamera, Transform);
        }
    }

    /// <summary>Disables the room camera while it lives.</summary>
    public void Pause()
    {
        if (GetCamera() is { } camera)
        {
            camera.Enabled = false;
        }
    }

    /// <summary>Enables the room camera while it lives.</summary>
    public void Resume()
    {
        if (GetCamera() is { } camera)
        {
            camera.Enabled = true;
        }
    }

    /// <summary>The room camera while it lives, else null.</summary>
    public Camera? GetCamera() => _camera is not null && _camera.TryGetTarget(out var camera) && camera.IsAlive() ? camera : null;

    public void SetCameraReadyCallback(Action<bool>? callback) => CameraReadyCallback = callback;

    /// <summary>The capture component's one-shot frame handler: the room is camera-ready.</summary>
    public void OnCameraStartUpdateFrame() => CameraReadyCallback?.Invoke(true);

    /// <summary>The live roles; empty once the room is torn down.</summary>
    public IReadOnlyDictionary<long, AvatarControllerBase> getCurrentRoles() =>
        (IReadOnlyDictionary<long, AvatarControllerBase>?)_currentRoleComps ?? new Dictionary<long, AvatarControllerBase>();

    /// <summary>True when <paramref name="avatar"/> carries the controller of one of the live roles.</summary>
    public bool CheckAvatarIsRoom(SceneObject? avatar)
    {
        if (_currentRoleComps is null || avatar is null)
        {
            return false;
        }

        foreach (var controller in _currentRoleComps.Values)
        {
            if (controller.IsAlive() && controller.SceneObject == avatar)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The role is live.</summary>
    public bool CheckRoleExist(long roleID) => _currentRoleComps is { } roles && roles.ContainsKey(roleID);

    /// <summary>The live role becomes the camera's avatar target.</summary>
    public void SetCameraAvatar(long roleID)
    {
        if (_currentRoleComps is null || !_currentRoleComps.TryGetValue(roleID, out var controller) || !controller.IsAlive())
        {
            PvLog.e(TAG, "SetCameraAvatar -- Avatar Not Exist");
            return;
        }

        if (_avatarCamera.IsAlive())
        {
            _avatarCamera.SetCameraAvatarTarget(controller.Transform);
        }
    }

    /// <summary>Points the role's head tracking at the room camera while it lives.</summary>
    public void SetAvatarTrackTarget(AvatarControllerBase? controller)
    {
        if (controller.IsAlive() && GetCamera() is { } camera)
        {
            controller.SetHeadTrackingTarget(camera.Transform);
        }
    }

    /// <summary>Tells every live role that the roles changed.</summary>
    public void notifyAllRoleChanged()
    {
        if (_currentRoleComps is null)
        {
            return;
        }

        foreach (var controller in _currentRoleComps.Values)
        {
            if (controller.IsAlive())
            {
                controller.roleChanged();
            }
        }
    }

    /// <summary>Stores the host's camera-update callback and answers it at once with the capture node.</summary>
    public void RegisterCameraUpdateCallBack(PvIntPtrIntSceneObjectIntAction? callback)
    {
        PvLog.i(TAG, "RegisterCameraUpdateCallBack start");
        _cameraUpdateCallBack = callback;
        if (callback is not null && cameraCaptureComponent.IsAlive())
        {
            PvLog.i(TAG, "RegisterCameraUpdateCallBack start invoke");
            callback.Invoke(0, 0, captureNode, 0);
        }
    }

    /// <summary>Builds a role from the host's entry; null when it could not be made.</summary>
    public SceneObject? onRoleEnter(long roleID, int displayID, string? modelPath, int renderWidth, int renderHeight, bool exportTexture,
        string?[]? propertyKeys, string?[]? propertyValues)
    {
        notifyAllRoleChanged();

        var keys = new List<string>();
        var values = new List<string?>();
        if (propertyKeys is not null && propertyValues is not null)
        {
            int count = Math.Min(propertyKeys.Length, propertyValues.Length);
            for (int i = 0; i < count; i++)
            {
                if (propertyKeys[i] is { } key)
                {
                    keys.Add(key);
                    values.Add(propertyValues[i]);
                }
            }
        }

        var record = RoleCreateSettings.createOne(roleID, modelPath, displayID, renderWidth, renderHeight, exportTexture, keys, values);
        record.markCreate();
        var role = createRoleFromRecord(record);
        PvLog.i(TAG, "on role enter, role id: " + roleID.ToString(CultureInfo.InvariantCulture) + ", path:" + modelPath
            + ", property count: " + keys.Count.ToString(CultureInfo.InvariantCulture)
            + ", w: " + renderWidth.ToString(CultureInfo.InvariantCulture) + ", h: " + renderHeight.ToString(CultureInfo.InvariantCulture)
            + ",exportTexture: " + (exportTexture ? "True" : "False"));
        return role;
    }

    /// <summary>
    /// Loads the record's model, instantiates it under the player group, initialises its controller
    /// and registers it as live. A role that fails part-way is destroyed; the answer is then null.
    /// </summary>
    public SceneObject? createRoleFromRecord(RoleCreateSettings record)
    {
        PvLog.i(TAG, "createRoleFromRecord: " + record.modelPath);
        record.markOnProgress("Assetarchive.LoadAsset");
        SceneObject? instance = null;
        try
        {
            var loaded = OrvyResourcesProvider.getResources().LoadFromFile<EngineObject>(record.modelPath ?? string.Empty);
            var template = loaded as Template ?? Template.OfRoot(loaded as SceneObject);
            if (template is null || !playerGroupObj.IsAlive())
            {
                PvLog.e(TAG, "Role Object Load Error");
                return null;
            }

            instance = template.Instantiate();
            var group = playerGroupObj.Transform;
            instance.Transform.Position = group.Position;
            instance.Transform.Rotation = group.Rotation;
            instance.Transform.SetParent(group, keepWorld: true);
            record.markOnProgress("Instantiate");
            var controller = instance.GetComponentInChildren<AvatarControllerBase>(includeInactive: true)
                ?? throw new InvalidOperationException("the role template carries no AvatarControllerBase");
            controller.init(record);
            record.markOnProgress("initComp");
            record.markOnProgress("get or initCamera");
            PvLog.i(TAG, "createRoleFromRecord: addto _currentRoleComps" + record.roleID.ToString(CultureInfo.InvariantCulture));
            var roles = _currentRoleComps ?? throw new InvalidOperationException("the room has been torn down");
            roles.TryAdd(record.roleID, controller);
            if (roles.Count == 1)
            {
                SetCameraAvatar(record.roleID);
            }

            return instance;
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "init role obj error: " + e.Message + ", trace: " + e.StackTrace);
            if (instance.IsAlive())
            {
                DestroyImmediate(instance);
            }

            return null;
        }
        finally
        {
            record.markFinish();
        }
    }

    /// <summary>Releases and destroys a live role; what waits for the role ID goes in any case.</summary>
    public void onRoleExit(long roleID, int displayID)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "onRoleExit id:{0}", roleID));
        AvatarControllerBase? controller = null;
        _currentRoleComps?.TryRemove(roleID, out controller);

        // What waits for the role goes whether or not this room holds it; a role of that ID in
        // another room keeps its controller and the settings that go straight to it.
        OrvyAvatarPresetHelper.OnAvatarRelease(roleID, controller);
        if (_currentRoleComps is null)
        {
            PvLog.i(TAG, "Role Dic is NULL");
            return;
        }

        if (controller is not null)
        {
            if (controller.IsAlive() && controller.SceneObject.IsAlive())
            {
                controller.OnAvatarRelease();
                DestroyImmediate(controller.SceneObject);
            }

            PvLog.i(TAG, "onRoleExit: role exit finish");
        }
        else
        {
            PvLog.i(TAG, "onRoleExit Failed: Role Not Exist");
        }
    }

    /// <summary>
    /// Tears the room's contents down in order: camera parts, roles, groups, event surface, capture,
    /// and gives the layer back exactly once. The room object itself stays.
    /// </summary>
    public void LeaveRoom()
    {
        if (_avatarCamera is not null)
        {
            if (_avatarCamera.IsAlive())
            {
                _avatarCamera.Release();
            }

            _avatarCamera = null;
        }

        if (_motionTargetController is not null)
        {
            if (_motionTargetController.IsAlive())
            {
                _motionTargetController.Leave();
            }

            _motionTargetController = null;
        }

        if (GetCamera() is { } camera)
        {
            camera.TargetTexture?.Release();
            DestroyImmediate(camera.SceneObject);
        }

        _camera = null;

        if (_currentRoleComps is { } roles)
        {
            foreach (var (roleID, controller) in roles)
            {
                OrvyAvatarPresetHelper.OnAvatarRelease(roleID, controller);
                if (controller.IsAlive() && controller.SceneObject.IsAlive())
                {
                    controller.OnAvatarRelease();
                    DestroyImmediate(controller.SceneObject);
                }

                PvLog.i(TAG, "onRoleExit: role exit finish");
            }

            roles.Clear();
            _currentRoleComps = null;
            Resources.RequestUnloadUnusedAssets();
        }

        DestroyIfAlive(playerGroupObj);
        DestroyIfAlive(customSceneObj);
        playerGroupObj = customSceneObj = null;

        if (_imageHandler is not null)
        {
            if (_imageHandler.IsAlive())
            {
                _imageHandler.Release();
                DestroyIfAlive(_imageHandler.SceneObject);
            }

            _imageHandler = null;
        }

        _cameraUpdateCallBack = null;

        if (cameraCaptureComponent is not null)
        {
            if (cameraCaptureComponent.IsAlive())
            {
                cameraCaptureComponent.Release();
            }

            cameraCaptureComponent = null;
        }

        DestroyIfAlive(cameraNode);
        DestroyIfAlive(captureNode);
        cameraNode = captureNode = null;

        CameraReadyCallback = null;
        if (_layerID != -1)
        {
            LayerUtils.recycleLayerID(_layerID);
            _layerID = -1;
        }
    }

    /// <summary>Forgets the cached camera and event-surface templates, once the last room is gone.</summary>
    internal static void ForgetTemplates()
    {
        cameraSources = null;
        imageHandleSource = null;
    }

    #endregion

    #region building

    private void CreateCamera()
    {
        PvLog.i(TAG, "CreateCamera");
        if (!captureNode.IsAlive())
        {
            captureNode = new SceneObject("CameraCapture");
            captureNode.Transform.SetParent(Transform, keepWorld: false);
            cameraCaptureComponent = captureNode.AddComponent<KxCameraCaptureComponent>();
            cameraCaptureComponent.mUIRootSceneObject = Transform.Parent?.SceneObject;
            cameraCaptureComponent.RegisterCameraFrameUpdateEvent(OnCameraStartUpdateFrame);
        }

        CreateCameraRender();

        if (_cameraUpdateCallBack is not null)
        {
            _cameraUpdateCallBack.Invoke(0, 0, captureNode, 0);
        }
        else
        {
            PvLog.w(TAG, "cameraUpdateCallBack is Null");
        }

        PvLog.i(TAG, "CreateCamera End");
    }

    private void CreateCameraRender()
    {
        if (_camera is not null)
        {
            DestroyIfAlive(cameraNode);
            cameraNode = null;
            _camera = null;
        }

        cameraSources ??= Resources.Load<Template>("AvatarCamera");
        if (cameraSources is null || !captureNode.IsAlive())
        {
            return;
        }

        cameraNode = cameraSources.Instantiate(captureNode.Transform, keepWorld: true);
        var camera = cameraNode.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is null)
        {
            return;
        }

        cameraCaptureComponent?.InitCameraCapture(camera);
        PvLog.d(TAG, "createCamera add KxCamera.KxCameraCaptureComponent cameraPath=" + cameraNode.Name + "\uFF0C layerID" + _layerID.ToString(CultureInfo.InvariantCulture));
        camera.CullingMask = (1 << (_layerID & 31)) | (1 << SceneObject.UILayer);
        camera.TargetDisplay = 0;
        _avatarCamera = cameraNode.GetComponent<OrvyAvatarCamera>();
        _camera = new WeakReference<Camera>(camera);
    }

    private void CreateEventHandle()
    {
        if (_imageHandler is not null)
        {
            DestroyIfAlive(_imageHandler.SceneObject);
            _imageHandler = null;
        }

        imageHandleSource ??= Resources.Load<Template>("EventHandle");
        if (imageHandleSource is null)
        {
            return;
        }

        var instance = imageHandleSource.Instantiate(Transform, keepWorld: true);
        _imageHandler = instance.GetComponentInChildren<EventImageHandler>(includeInactive: true);
        if (_imageHandler is null)
        {
            return;
        }

        LayerUtils.setLayerRecursion(_imageHandler.SceneObject, _layerID);
        if (_avatarCamera.IsAlive())
        {
            _imageHandler.InitEventHandler(this, _avatarCamera);
        }
    }

    private static void DestroyIfAlive(SceneObject? obj)
    {
        if (obj.IsAlive())
        {
            DestroyImmediate(obj);
        }
    }

    #endregion

    #region engine hooks

    protected override void Awake()
    {
        _camera = null;
        playerGroupObj = new SceneObject(playerGroup);
        playerGroupObj.Transform.SetParent(Transform, keepWorld: false);
        customSceneObj = new SceneObject(customScene);
        customSceneObj.Transform.SetParent(Transform, keepWorld: false);
        _motionTargetController = SceneObject.GetComponent<OrvyMotionTargetController>() ?? SceneObject.AddComponent<OrvyMotionTargetController>();
        PvLog.d(TAG, "Base room awake");
        _layerID = LayerUtils.allocLayerID();
        LayerUtils.setLayerRecursion(SceneObject, _layerID);
        CreateCamera();
        CreateEventHandle();
    }

    protected override void Start()
    {
        PvLog.d(TAG, "Base room start");
        PvLog.d(TAG, "Orvy engine code version:" + VersionName.EngineCodeVersion);
    }

    #endregion
}

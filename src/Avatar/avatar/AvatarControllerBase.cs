using System.Globalization;
using Engine;
using OpvCore;
using OrvyAvatarSDK;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The role's hub as the room sees it: takes the role-creation record, assembles the role's parts
/// and releases them. This base keeps the role's identity, its node finder and the property
/// components of the model; <see cref="OrvyAvatarController"/> does the per-part work.
/// </summary>
public class AvatarControllerBase : Behaviour, IGraphicLevelChangeListener
{
    /// <summary>The tag of every log line of the controller; the trailing blank belongs to it.</summary>
    public static readonly string TAG = "AvatarControllerBase ";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The template's base data.</summary>
    public AvatarBaseInfo? _baseInfo = new();

    /// <summary>The skeleton root handed to the shaping and outfit parts.</summary>
    public SceneObject? _rootBone;

    [NonSerialized] public NodeFinder? _nodeFinder;
    [NonSerialized] public bool _exportTexture;
    [NonSerialized] public int _displayID = -1;
    [NonSerialized] public Action? _onDestroyCallback;
    [NonSerialized] public List<PropertyAvatarBehaviour> _propertyBehaviours = [];
    [NonSerialized] public string? modelPath;
    [NonSerialized] public long mRoleID;
    [NonSerialized] private double _timeStamp;

    /// <summary>Seconds since 1970-01-01 at the last role change.</summary>
    public double RoleChangedTime => _timeStamp;

    #region operations

    /// <summary>Assembles the role's parts; the base keeps the role ID, adds the avatar component and collects the property components.</summary>
    public virtual void InitComponent(long roleID, Action<bool>? callBack)
    {
        mRoleID = roleID;
        SceneObject.AddComponent<OrvyAvatarComponentImpl>();
        _nodeFinder = new NodeFinder(SceneObject);
        if (_baseInfo is null || !_baseInfo.bodyMesh.IsAlive() || !_baseInfo.headMesh.IsAlive())
        {
            EngineConsole.LogError("BodySkinnedMesh or HeadSkinnedMesh is NULL");
        }

        _propertyBehaviours.AddRange(SceneObject.GetComponentsInChildren<PropertyAvatarBehaviour>());
    }

    public virtual void onChange(GraphicLevel level) => roleChanged();

    public virtual void SetPoseInfo(int type, long poseInfo) =>
        PvLog.d(TAG, "SetPoseInfo, type:" + type.ToString(CultureInfo.InvariantCulture));

    public virtual void onPause()
    {
    }

    /// <summary>Takes the role-creation record: the model path, the display ID and the export flag.</summary>
    public virtual void init(RoleCreateSettings roleCreateInfo)
    {
        ArgumentNullException.ThrowIfNull(roleCreateInfo);
        init(roleCreateInfo.modelPath);
        _displayID = roleCreateInfo.cameraSettings.displayID;
        _exportTexture = roleCreateInfo.cameraSettings.exportTexture;
        PvLog.d(TAG, "init success, exportTexture: " + _exportTexture);
        GraphicLevelManager.getInstance().registerLevelChangeListener(this);
    }

    public virtual void init(string? modelPath)
    {
        roleChanged();
        this.modelPath = modelPath;
        _nodeFinder = new NodeFinder(SceneObject);
        GraphicLevelManager.getInstance().registerLevelChangeListener(this);
        PvLog.d(TAG, "init success");
    }

    public virtual void SetFaceExpressions(OrvyFaceExpression faceExpression)
    {
    }

    /// <summary>The base release: the destroy callback, then the graphic-level registration goes.</summary>
    public virtual void OnAvatarRelease()
    {
        PvLog.d(TAG, "AvatarControllerBase - OnAvatarRelease");
        _onDestroyCallback?.Invoke();
        GraphicLevelManager.getInstance().unregisterLevelChangeListener(this);
    }

    public virtual void PlayAnimation(AnimationAsset asset, Action<int>? callBack)
    {
    }

    public virtual void PlayAnimation(AnimationAsset asset, bool loop, float speed, bool blend, Action<int>? callBack)
    {
    }

    public virtual long getRoleID() => mRoleID;

    public virtual int getDisplayID() => _displayID;

    /// <summary>Points the role's head tracking at a camera; the base has no head tracker.</summary>
    public virtual void SetHeadTrackingTarget(Transform? cameraTransform)
    {
    }

    public NodeFinder? GetNodeFinder() => _nodeFinder;

    public void SetOnDestroy(Action? callback) => _onDestroyCallback = callback;

    /// <summary>Stamps the time the roles last changed; nothing reads it.</summary>
    public virtual void roleChanged() => _timeStamp = (DateTime.UtcNow - Epoch).TotalSeconds;

    #endregion
}

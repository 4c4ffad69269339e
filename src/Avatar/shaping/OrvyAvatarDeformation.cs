using System.Numerics;
using Engine;
using Engine.Animation;
using OpvCore;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// A role's face and body shaping part: named values in [-1, 1] move, turn and scale the bones the
/// template's configuration names; bones marked as skeleton bones also move in the role's own rig,
/// and a change of a part that locks the feet re-plants them on the next late update. The role
/// never shares its rig with the template: the part gives the animator its own copy first.
/// Main thread only.
/// </summary>
public sealed partial class OrvyAvatarDeformation : Behaviour, IAvatarShapingPart
{
    public static readonly string TAG = "OrvyAvatarDeformation";

    public const string HeadVernierName = "HeadVernier";
    public const string FootVernierName = "FootVernier";

    /// <summary>The channel a shaping state moves.</summary>
    public enum ShapeType
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    /// <summary>The axis a shaping state moves.</summary>
    public enum KAvatarAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Hears the area of every influence bone a part change moves.</summary>
    public delegate void OnAvatarKneadAreaChangeDelegate(BelongArea area);

    /// <summary>Current value of every configured part, per area, in configuration order.</summary>
    public readonly Dictionary<BelongArea, Dictionary<string, float>> kneadDataDic = [];

    /// <summary>The influence bones of every configured part.</summary>
    public readonly Dictionary<string, List<InfluenceBonesTransform>> influenceKneadDataDic = new(StringComparer.Ordinal);

    /// <summary>Bone name → channel → axis → state: nine states per moved bone.</summary>
    private readonly Dictionary<string, Dictionary<ShapeType, Dictionary<KAvatarAxis, ShapeActive>>> _shapeActives = new(StringComparer.Ordinal);

    /// <summary>Every node under the role object by name (the first of a name wins), built at creation.</summary>
    public Dictionary<string, Transform>? AvatarBoneDic;

    public string currenPartID = "";
    public float rootScaleRatio = 1f;
    public bool lateLoockPosition;

    /// <summary>The animator's enabled state when the pending feet lock was scheduled.</summary>
    public bool animationState = true;

    public readonly string kneadDataKey = "deformation";
    private Dictionary<string, Dictionary<string, float>>? _currentKneadValues = [];

    public Transform? RootBone;

    private OnAvatarKneadAreaChangeDelegate? _onAvatarKneadAreaChangeEvent;

    // Rest pose and feet lock.
    private Animator? _animator;
    private Rig? _Avatar;
    private RigDescription _rigDescription;
    private readonly Dictionary<string, SkeletonBone> _skeletonBones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonBone> _originalSkeletonBones = new(StringComparer.Ordinal);
    private readonly HashSet<string> _humanBoneNames = new(StringComparer.Ordinal);

    /// <summary>Per bone, how far other parts' rig rebuilds moved and turned its rest pose (a worn item's offsets).</summary>
    private readonly Dictionary<string, (Vector3 Position, Quaternion Rotation)> _foreignRestChanges = new(StringComparer.Ordinal);

    /// <summary>
    /// Per humanoid bone, the rest position its node stands on: the node is there plus whatever
    /// shaping moved it away from rest (parts outside the rest pose, values set with the animator off).
    /// </summary>
    private readonly Dictionary<string, Vector3> _shownRestPositions = new(StringComparer.Ordinal);

    /// <summary>
    /// Per humanoid bone, how far rest changes other than its own parts' (the feet lock, worn items)
    /// moved its node since creation; a reset of its shaping keeps them.
    /// </summary>
    private readonly Dictionary<string, Vector3> _carriedRestMoves = new(StringComparer.Ordinal);

    private Transform? _selfHipsBone;
    private Transform? _nlFoot;
    private Transform? _headTransform;
    public SceneObject? headVernier;
    public SceneObject? footVernier;

    /// <summary>The foot marker's position relative to the role object in the reference pose at creation.</summary>
    public Vector3 OriginalFootPosition;

    public string skeletonUpdateEventID = "";
    public string cameraUpdateEventID = "";

    /// <summary>The rig the role's template carries, shared by all its roles: never destroyed here.</summary>
    private Rig? _templateRig;

    /// <summary>Whether the pending lock's JSON set switched the animator on, so that the lock switches it back.</summary>
    private bool _animatorEnabledByShaping;

    private bool _created;

    #region state

    /// <summary>The animator the part drives rest poses through; null when the role has none.</summary>
    public Animator? RoleAnimator => _animator.IsAlive() ? _animator : null;

    /// <summary>The rig the part last built, null before any.</summary>
    public Rig? CurrentRig => _Avatar;

    /// <summary>The rest pose the next rebuild uses for a bone, when the rig has the bone.</summary>
    public SkeletonBone? GetRestPose(string name) => _skeletonBones.TryGetValue(name, out var bone) ? bone : null;

    #endregion

    #region creation

    /// <summary>
    /// Takes the listener ids, gives the animator the role's own rig copy, reads the rest poses,
    /// maps the nodes, makes the head and foot markers and registers with the hub. A role whose
    /// animator has no rig stops after the ids: it keeps values only.
    /// </summary>
    private void Create()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        cameraUpdateEventID = Hub.GetEventID();
        skeletonUpdateEventID = Hub.GetEventID();
        _animator = GetComponent<Animator>();
        if (!_animator.IsAlive() || !_animator!.Rig.IsAlive())
        {
            return;
        }

        _templateRig = _animator.Rig;
        var copy = Rig.Build(SceneObject, _templateRig!.Description);
        if (!copy.IsValid)
        {
            DestroyImmediate(copy);
            return;
        }

        _animator.Rig = copy;
        _Avatar = copy;
        UpdateSkeletonOrigin();

        AvatarBoneDic = new Dictionary<string, Transform>(StringComparer.Ordinal);
        MapNodes(Transform, isRoleObject: true);
        headVernier = MakeMarker(_headTransform, HeadVernierName);
        footVernier = MakeMarker(_nlFoot, FootVernierName);
        if (footVernier is not null)
        {
            OriginalFootPosition = ReferencePosition(footVernier.Transform);
        }

        Hub.RegisterAvatarSkeletonBoneUpdateEvent(SceneObject, skeletonUpdateEventID, OnAvatarSkeletonUpdate);
        Hub.RegisterAvatarLockAvatarFeetPositionEvent(SceneObject, skeletonUpdateEventID, OnLockAvatarFeetPosition);
    }

    private void MapNodes(Transform node, bool isRoleObject)
    {
        if (!isRoleObject && !node.SceneObject.ActiveSelf)
        {
            return;
        }

        switch (node.Name)
        {
            case "Hips":
                _selfHipsBone = node;
                break;
            case "rToe":
                _nlFoot = node;
                break;
            case "head":
                _headTransform = node;
                break;
        }

        AvatarBoneDic!.TryAdd(node.Name, node);
        foreach (var child in node.Children)
        {
            MapNodes(child, isRoleObject: false);
        }
    }

    private static SceneObject? MakeMarker(Transform? parent, string name)
    {
        if (parent is null)
        {
            return null;
        }

        if (parent.Find(name) is { } existing)
        {
            return existing.SceneObject;
        }

        var marker = new SceneObject(name);
        marker.Transform.SetParent(parent, keepWorld: false);
        return marker;
    }

    #endregion

    #region engine hooks

    protected override void Awake() => Create();

    /// <summary>Runs a due feet lock once, gives the animator back the state it had, and tells the room cameras.</summary>
    protected override void LateUpdate()
    {
        if (!lateLoockPosition)
        {
            return;
        }

        LockPosition(OriginalFootPosition.X, OriginalFootPosition.Y, OriginalFootPosition.Z);
        lateLoockPosition = false;
        if (_animatorEnabledByShaping && RoleAnimator is { } animator)
        {
            animator.Enabled = animationState;
        }

        _animatorEnabledByShaping = false;
        Hub.UpdateCameraState(SceneObject, cameraUpdateEventID);
    }

    #endregion
}

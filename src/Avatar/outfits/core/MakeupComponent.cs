using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Base of the asset-type components an outfit dresses with: one instance per class on the role
/// object, shared by every asset type registered to it. The base dresses nothing: its
/// <see cref="Bind(OrvyAvatarMakeup, PackageAsset, Action{int})"/> answers 81005 so that a put-on is
/// always answered.
/// </summary>
public abstract class MakeupComponent : PropertyAvatarBehaviour
{
    public const string TAG = "MakeupComponent";

    /// <summary>The suffix of the holder nodes items of one type hang under ("HAIR_ROOT").</summary>
    public const string ROOT_SUFFIX = "_ROOT";

    [NonSerialized] public OrvyAvatarMakeup? _AvatarMakeup;
    [NonSerialized] public bool _bindAlreadyExecute;
    [NonSerialized] public Action? _onPropertyChangedEventCache;
    [NonSerialized] public SceneObject? RootBone;
    [NonSerialized] public Dictionary<string, NodeBlendShapeInfo>? _nodeBlendShapeInfos = new(StringComparer.Ordinal);

    #region operations

    /// <summary>Joins the component to its outfit, then runs its one-time set-up.</summary>
    public void InitComponent(OrvyAvatarMakeup makeup)
    {
        _AvatarMakeup = makeup;
        RootBone = makeup.RootBone;
        InitMakeup();
    }

    /// <summary>Hands a property value to the role's worn item of that type.</summary>
    public override void OnPropertyChanged(MakeupAssetType makeupAssetType, OrvyPropertyType propertyType, string property)
    {
        string type = makeupAssetType.ToString();
        if (MakeupHelper.GetOperates(_AvatarMakeup) is not { } operates)
        {
            EngineConsole.Log(TAG + string.Format(CultureInfo.InvariantCulture, " OnPropertyChanged assetType:{0} MakeupOperates Not Exist AvatarMakeup", type));
            return;
        }

        if (!operates.TryGetValue(makeupAssetType, out var operate))
        {
            EngineConsole.Log(TAG + string.Format(CultureInfo.InvariantCulture, " OnPropertyChanged assetType:{0} operates Not Exist assetType", type));
            return;
        }

        operate.UpdateProperty(propertyType, property);
    }

    /// <summary>One-time set-up after registration; the base has none.</summary>
    public virtual void InitMakeup()
    {
    }

    /// <summary>Takes the outfit's node blend-shape map (the same map object).</summary>
    public virtual void InitOriginalMesh(Dictionary<string, NodeBlendShapeInfo> map)
    {
        PvLog.i(TAG, "MakeupComponent InitOriginalMesh");
        _nodeBlendShapeInfos = map;
    }

    /// <summary>Frees the node meshes and drops the outfit; safe to call repeatedly.</summary>
    public virtual void OnRelease()
    {
        if (_nodeBlendShapeInfos is { } infos)
        {
            foreach (var info in infos.Values)
            {
                DestroyMesh(info.currentMesh);
                DestroyMesh(info.originalMesh);
                info.currentMesh = null;
                info.originalMesh = null;
                info.addBlendShapeNames = null;
            }

            infos.Clear();
        }

        _nodeBlendShapeInfos = null;
        _AvatarMakeup = null;
        RootBone = null;
        PvLog.i(TAG, "OnDestroy end.");
    }

    /// <summary>
    /// Puts an item on and answers one result code. The base dresses nothing: it keeps the outfit
    /// and answers <see cref="OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH"/>.
    /// </summary>
    public virtual void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH);
    }

    /// <summary>
    /// Puts an item on with the request's own exclusivity flag; components that apply exclusivity
    /// override it, the others ignore the flag.
    /// </summary>
    public virtual void Bind(OrvyAvatarMakeup makeup, PackageAsset package, bool repel, Action<int>? finishCallBack) =>
        Bind(makeup, package, finishCallBack);

    /// <summary>
    /// Whether the component keeps the load's reference on <paramref name="package"/> itself
    /// although it records nothing as worn; the outfit then does not give it back.
    /// </summary>
    public virtual bool HoldsPackage(PackageAsset package) => false;

    /// <summary>Takes the item of <paramref name="type"/> off the role.</summary>
    public virtual void UnBind(MakeupAssetType type)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "UnBind asset:{0}", type));
        MakeupHelper.UnBinedMakeup(_AvatarMakeup, type);
    }

    /// <summary>Re-runs the outfit's bone offset pass.</summary>
    public void UpdateSkeletonBone() => _AvatarMakeup?.UpdateSkeletonBoneData();

    /// <summary>Marks a bind done and runs the cached property action once.</summary>
    public void BindCompleteCall()
    {
        _bindAlreadyExecute = true;
        var cached = _onPropertyChangedEventCache;
        _onPropertyChangedEventCache = null;
        cached?.Invoke();
    }

    #endregion

    private static void DestroyMesh(Mesh? mesh)
    {
        if (mesh.IsAlive())
        {
            DestroyImmediate(mesh);
        }
    }
}

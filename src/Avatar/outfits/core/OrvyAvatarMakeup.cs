using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// A role's outfit: registers which component dresses each asset type, hands every package to
/// dress to its component, takes items off, tells listeners which package each type wears, moves
/// bones for worn items (<c>OrvyAvatarMakeup.Skeleton.cs</c>) and releases everything with the
/// role. Every put-on answers exactly one code, and the package reference the caller's load took
/// is given back whenever the package does not end up worn. Main thread only.
/// </summary>
public partial class OrvyAvatarMakeup : Behaviour, IAvatarOutfitPart
{
    public static readonly string TAG = "OrvyAvatarMakeup";

    [NonSerialized] public Dictionary<MakeupAssetType, MakeupComponent> mPackageAssetHandlerList = [];
    [NonSerialized] public AvatarBaseInfo? baseInfo;
    [NonSerialized] public SceneObject? RootBone;
    [NonSerialized] public Dictionary<string, SkeletonBone> _skeletonBonesOrigin = new(StringComparer.Ordinal);
    [NonSerialized] public Dictionary<string, SkeletonBone> _skeletonBones = new(StringComparer.Ordinal);
    [NonSerialized] public Rig? _avatar;
    [NonSerialized] public Animator? _animator;
    [NonSerialized] public RigDescription _rigDescription;
    [NonSerialized] public Dictionary<MakeupAssetType, string> oldMakeups = [];
    [NonSerialized] public string skeletonUpdateEventID = "";
    [NonSerialized] public Dictionary<string, NodeBlendShapeInfo> _nodeBlendShapeInfos = new(StringComparer.Ordinal);
    [NonSerialized] public bool isBlow;
    [NonSerialized] public Dictionary<MakeupAssetType, Dictionary<string, AppliedBoneOffset>> _affectSkeletonBones = [];
    [NonSerialized] private Action<string, string>? _onAvatarMakeupUpdateEvent;

    // Default items the host took off; they stay off until a put-on dresses the defaults again.
    [NonSerialized] private readonly HashSet<PackageAsset> _defaultsTakenOff = new(ReferenceEqualityComparer.Instance);

    #region state

    /// <summary>The default items the host took off since a put-on last dressed the defaults again.</summary>
    public IReadOnlyCollection<PackageAsset> DefaultsTakenOff => _defaultsTakenOff;

    #endregion

    #region start-up and registration

    /// <summary>The registry hook: the style's table of asset types and components.</summary>
    public virtual void InitComponent()
    {
    }

    /// <summary>Registers the role object's component of class <typeparamref name="T"/> (added and started when missing) for <paramref name="type"/>.</summary>
    public virtual void RegisterPackageAssetHandler<T>(MakeupAssetType type) where T : MakeupComponent
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, " RegisterPackageAssetHandler assetType:{0}", type));
        var component = GetComponent<T>();
        if (!component.IsAlive())
        {
            component = SceneObject.AddComponent<T>();
            component.InitComponent(this);
        }

        mPackageAssetHandlerList.Add(type, component!);
    }

    /// <summary>Starts the outfit: registry, skeleton snapshot, remembered names, the lip layer, then the default outfit.</summary>
    public void InitComponent(long roleID, SceneObject? rootBone, AvatarBaseInfo? baseInfo)
    {
        this.baseInfo = baseInfo;
        RootBone = rootBone;
        InitComponent();
        if (!_animator.IsAlive())
        {
            _animator = GetComponent<Animator>();
        }

        if (_animator.IsAlive())
        {
            _avatar = _animator!.Rig;
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            renderer.UpdateWhenOffscreen = true;
        }

        UpdateAvatarSkeletonBones(true);
        foreach (var type in Enum.GetValues<MakeupAssetType>())
        {
            oldMakeups.TryAdd(type, "");
        }

        if (mPackageAssetHandlerList.TryGetValue(MakeupAssetType.LipShape, out var lip))
        {
            lip.InitOriginalMesh(_nodeBlendShapeInfos);
        }

        if (mPackageAssetHandlerList.TryGetValue(MakeupAssetType.EyeShape, out var shape))
        {
            shape.InitOriginalMesh(_nodeBlendShapeInfos);
        }

        InitLip(baseInfo);
        PvLog.i(TAG, " Set Default Makeup");
        if (baseInfo?.defaultMakeup is not { } defaults)
        {
            return;
        }

        PvLog.i(TAG, "Set Default Makeup Begin");
        foreach (var asset in defaults.ToArray())
        {
            if (asset.IsAlive())
            {
                PvLog.i(TAG, "Makeup Default Asset:" + asset.packageName);
                asset.isDefault = true;
                MakeupImpl(asset, asset.repel, null);
            }
        }

        PvLog.i(TAG, "Set Default Makeup End");
    }

    /// <summary>The component registered for <paramref name="type"/>, or null with a warning.</summary>
    public MakeupComponent? GetMakeupComponent(MakeupAssetType type)
    {
        if (mPackageAssetHandlerList.TryGetValue(type, out var component))
        {
            return component;
        }

        PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "Asset Type MakeUpComponent:{0} Not Exist", type));
        return null;
    }

    #endregion

    #region dressing and removal

    /// <summary>Dresses <paramref name="asset"/> with its own exclusivity flag.</summary>
    public void MakeupImpl(PackageAsset asset, Action<int>? finishCallBack) => MakeupImpl(asset, asset?.repel ?? true, finishCallBack);

    /// <summary>
    /// Dresses a loaded package (the caller's load holds one reference on it) and answers
    /// <paramref name="onFinish"/> exactly once: the version check's code, 81005 for a type no
    /// component dresses (or a component that dresses nothing), 81010 when the component is gone,
    /// 0 for a package already worn, else the component's code. Listeners hear the changes after
    /// the answer.
    /// </summary>
    public void MakeupImpl(PackageAsset asset, bool repel, Action<int>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(asset);
        PvLog.i(TAG, "MakeupImpl asset:" + asset.packageName);
        if (!mPackageAssetHandlerList.TryGetValue(asset.type, out var component))
        {
            PvLog.e(TAG, "Asset Type Not Register");
            MakeupUpdateNotified();
            GiveBack(asset);
            onFinish?.Invoke(OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH);
            return;
        }

        if (!component.IsAlive())
        {
            GiveBack(asset);
            onFinish?.Invoke(OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL);
            return;
        }

        int code = VersionCheckUtil.ExamineVersionMatch(asset);
        if (code != OrvyAvatarErrorCode.SUCCESS)
        {
            GiveBack(asset);
            onFinish?.Invoke(code);
            return;
        }

        PvLog.i(TAG, "MakeupImpl -- Asset " + asset.packageName + " version verification passed");
        if (MakeupHelper.GetOperate(this, asset.type) is { } worn && worn.assetID == asset.packageName)
        {
            GiveBack(asset);
            onFinish?.Invoke(OrvyAvatarErrorCode.SUCCESS);
            return;
        }

        bool answered = false;
        component.Bind(this, asset, repel, result =>
        {
            if (!answered)
            {
                answered = true;
                onFinish?.Invoke(result);
            }
        });
        if (!answered)
        {
            answered = true;
            onFinish?.Invoke(OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH);
        }

        if (!ReferenceEquals(MakeupHelper.GetOperate(this, asset.type)?.asset, asset) && !component.HoldsPackage(asset))
        {
            GiveBack(asset);
        }

        MakeupUpdateNotified();
    }

    /// <summary>
    /// The put-on road that dresses the defaults again (the clothing one, past its refusals) calls
    /// this first: from then on the defaults the host took off may come back. Every other put-on,
    /// and every take-off, leaves them off.
    /// </summary>
    public void ForgetDefaultsTakenOff() => _defaultsTakenOff.Clear();

    /// <summary>Takes off the item worn under the asset's type, only when it is that package; a blank package name removes nothing.</summary>
    public void RemoveMakeupImpl(PackageAsset asset)
    {
        if (asset is null || string.IsNullOrEmpty(asset.packageName)
            || MakeupHelper.GetOperate(this, asset.type) is not { } worn || worn.assetID != asset.packageName)
        {
            return;
        }

        RemoveMakeupImpl(asset.type);
    }

    /// <summary>Takes off whatever is worn under <paramref name="type"/>; the role's own entries (body, head, whole role) stay.</summary>
    public void RemoveMakeupImpl(MakeupAssetType type)
    {
        if (MakeupOperate.IsRoleEntry(type) || !mPackageAssetHandlerList.TryGetValue(type, out var component) || !component.IsAlive())
        {
            return;
        }

        if (MakeupHelper.GetOperate(this, type)?.asset is { isDefault: true } defaultAsset)
        {
            _defaultsTakenOff.Add(defaultAsset);
        }

        component.UnBind(type);
        RefreshAfterChange();
        MakeupUpdateNotified();
    }

    /// <summary>Takes off the first worn item (in type order) of that package name; nothing for a name no item carries.</summary>
    public void RemoveMakeupImpl(string packageName)
    {
        PvLog.i(TAG, "RemoveMakeupImpl -- packageName:" + packageName);
        if (string.IsNullOrEmpty(packageName) || MakeupHelper.GetOperates(this) is not { } worn)
        {
            return;
        }

        foreach (var (type, operate) in worn)
        {
            if (!MakeupOperate.IsRoleEntry(type) && operate.assetID == packageName)
            {
                RemoveMakeupImpl(type);
                return;
            }
        }
    }

    #endregion

    #region notices, blow and properties

    public void RegisterMakeupUpdateEvent(Action<string, string> listener) => _onAvatarMakeupUpdateEvent += listener;

    public void UnRegisterMakeupUpdateEvent(Action<string, string> listener) => _onAvatarMakeupUpdateEvent -= listener;

    /// <summary>Sends a notice for every type whose worn package changed since the last pass.</summary>
    public void MakeupUpdateNotified()
    {
        if (MakeupHelper.GetOperates(this) is not { } worn)
        {
            return;
        }

        foreach (var (type, remembered) in oldMakeups.ToArray())
        {
            if (!worn.TryGetValue(type, out var operate))
            {
                if (remembered.Length > 0)
                {
                    oldMakeups[type] = "";
                    InvokeMakeupUpdate(type, "");
                }
            }
            else if (remembered != operate.assetID)
            {
                oldMakeups[type] = operate.assetID;
                InvokeMakeupUpdate(type, operate.assetID);
            }
        }
    }

    /// <summary>Hands the flag to every worn item.</summary>
    public void EnableBlow(bool enable)
    {
        isBlow = enable;
        if (MakeupHelper.GetOperates(this) is { } worn)
        {
            foreach (var operate in worn.Values)
            {
                operate.EnableBlow(enable);
            }
        }
    }

    /// <summary>Hands a property value to the component of the type.</summary>
    public void SetProperty(MakeupAssetType type, OrvyPropertyType propertyType, string property)
    {
        if (mPackageAssetHandlerList.TryGetValue(type, out var component) && component.IsAlive())
        {
            component.OnPropertyChanged(type, propertyType, property);
            return;
        }

        EngineConsole.Log(TAG + string.Format(CultureInfo.InvariantCulture, " {0} makeupComponent Null", type));
    }

    #endregion

    #region release

    /// <summary>Releases the worn items, the components, the listeners and the maps, then destroys this behaviour.</summary>
    public void OnRelease(long roleID)
    {
        PvLog.i(TAG, "OnRelease");
        MakeupHelper.Release(this);
        foreach (var component in mPackageAssetHandlerList.Values)
        {
            if (component.IsAlive())
            {
                component.OnRelease();
            }
        }

        Hub.UnRegisterAvatarSkeletonBoneUpdateEvent(SceneObject, skeletonUpdateEventID, null);
        _affectSkeletonBones.Clear();
        _skeletonBonesOrigin.Clear();
        _skeletonBones.Clear();
        _avatar = null;
        _animator = null;
        oldMakeups.Clear();
        _onAvatarMakeupUpdateEvent = null;
        _defaultsTakenOff.Clear();
        foreach (var info in _nodeBlendShapeInfos.Values)
        {
            DestroyMesh(info.currentMesh);
            DestroyMesh(info.originalMesh);
            info.currentMesh = null;
            info.originalMesh = null;
            info.addBlendShapeNames = null;
        }

        _nodeBlendShapeInfos.Clear();
        baseInfo?.Release();
        baseInfo = null;
        DestroyImmediate(this);
    }

    #endregion

    #region engine hooks

    protected override void Awake()
    {
        skeletonUpdateEventID = Hub.GetEventID();
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(SceneObject, skeletonUpdateEventID, onSkeletonUpdate);
        _animator = GetComponent<Animator>();
        if (_nodeBlendShapeInfos.Count == 0)
        {
            PvLog.i(TAG, "InitOriginalMesh");
            foreach (var renderer in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
            {
                if (renderer.SharedMesh is { } mesh && !_nodeBlendShapeInfos.ContainsKey(renderer.SceneObject.Name))
                {
                    _nodeBlendShapeInfos[renderer.SceneObject.Name] = new NodeBlendShapeInfo { originalMesh = mesh.Copy() };
                }
            }
        }
    }

    #endregion

    /// <summary>After a take-off: defaults nothing excludes come back, then the hiding, affect and offset passes run.</summary>
    private void RefreshAfterChange()
    {
        foreach (var component in mPackageAssetHandlerList.Values)
        {
            if (component is GeneralMakeupQComponent clothing && clothing.IsAlive())
            {
                clothing.RefreshWornState(_defaultsTakenOff);
                return;
            }
        }

        UpdateSkeletonBoneData();
    }

    private void InvokeMakeupUpdate(MakeupAssetType type, string content)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, " InvokeMakeupUpdate type:{0} content:{1}", type, content));
        _onAvatarMakeupUpdateEvent?.Invoke(type.ToString(), content);
    }

    /// <summary>Gives back the reference a caller's load took on a package that ends up not worn.</summary>
    private static void GiveBack(PackageAsset asset)
    {
        if (!asset.isDefault && !string.IsNullOrEmpty(asset.packageName))
        {
            PackageManager.Release(asset.packageName);
        }
    }

    private static void DestroyMesh(Mesh? mesh)
    {
        if (mesh.IsAlive())
        {
            DestroyImmediate(mesh);
        }
    }
}

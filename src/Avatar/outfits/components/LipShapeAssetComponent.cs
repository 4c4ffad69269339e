using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Lip shapes: the package's blend shapes as for the other shape types, and its mask as the lip
/// layer of every face material. The role's own lip mask comes back when the package is taken off.
/// The lip shape is recorded as worn from the start (a placeholder without package name).
/// </summary>
public sealed class LipShapeAssetComponent : BlendShapeAssetComponent
{
    public static readonly new string TAG = "LipShapeAssetComponent ";

    [NonSerialized] public LipShapeAsset? asset_;
    [NonSerialized] public Texture? mask;
    [NonSerialized] private GeneralMakeupAsset? _placeholder;

    #region operations

    /// <summary>Records the placeholder lip-shape entry and takes the role's lip mask.</summary>
    public override void InitMakeup()
    {
        if (!_AvatarMakeup.IsAlive())
        {
            PvLog.w(TAG, "AvatarControllerBase Missing");
            return;
        }

        _placeholder = new GeneralMakeupAsset { type = MakeupAssetType.LipShape, packageName = "" };
        MakeupHelper.UpdateMakeupAsset(_AvatarMakeup, _placeholder, null);
        if (_AvatarMakeup!.baseInfo?.lipMask is not { } lipMask)
        {
            PvLog.w(TAG, "RoleMakeupMaskConfig lipMask is null");
            return;
        }

        mask = lipMask;
        if (_AvatarMakeup.baseInfo.faceMaterials.Count == 0)
        {
            PvLog.w(TAG, "RoleMakeupMaskConfig faceMaterial is null");
        }
    }

    /// <summary>
    /// Answers 81002 for a package of another class before anything is copied. Otherwise the shapes
    /// are copied and the package recorded, then the mask goes on the face materials' lip layer:
    /// 0, or 81012 without a mask, 81011 without face materials (the shapes stay in both cases).
    /// </summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        if (package is not LipShapeAsset lip)
        {
            _AvatarMakeup = makeup;
            PvLog.w(TAG, "Asset Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        base.Bind(makeup, package, null);
        asset_ = lip;
        PvLog.i(TAG, "Set LipShape packages.");
        mask = asset_.lipShapeTexture;
        if (mask is null)
        {
            PvLog.w(TAG, "RoleMakeupMaskConfig lipMask is null");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_FMASK_NULL);
            return;
        }

        var faces = FaceMaterials();
        if (faces.Count == 0)
        {
            PvLog.w(TAG, "RoleMakeupMaskConfig faceMaterial is null");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_FACE_MATERALS_NULL);
            return;
        }

        foreach (var material in faces)
        {
            CombineUtils.SetTextureCombineIfExistColor(material, MakeupCombiner.SupportType.LipShape, mask);
        }

        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>Puts the role's own lip mask back on the lip layer, then takes the shapes and the record off.</summary>
    public override void UnBind(MakeupAssetType type)
    {
        if (!_AvatarMakeup.IsAlive())
        {
            PvLog.w(TAG, "_AvatarMakeup Missing");
            return;
        }

        var faces = FaceMaterials();
        if (faces.Count == 0)
        {
            PvLog.w(TAG, "FaceMaterial Missing");
            return;
        }

        if (asset_ is null)
        {
            PvLog.w(TAG, "Asset Missing");
            return;
        }

        mask = _AvatarMakeup!.baseInfo?.lipMask;
        foreach (var material in faces)
        {
            CombineUtils.SetTextureCombineIfExistColor(material, MakeupCombiner.SupportType.LipShape, mask);
        }

        base.UnBind(type);
    }

    public override void OnRelease()
    {
        asset_ = null;
        mask = null;
        foreach (var material in FaceMaterials())
        {
            CombineUtils.ClearCombineData(material, MakeupCombiner.SupportType.LipShape);
        }

        RoleEntry.Drop(ref _placeholder);
        PvLog.d(TAG, "OnRelease Finished");
        base.OnRelease();
    }

    #endregion

    private List<Material> FaceMaterials() =>
        _AvatarMakeup.IsAlive() && _AvatarMakeup!.baseInfo is { } info ? info.faceMaterials : [];
}

using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Base of the lip colour styles: holds one reference on the package bound last, finds the face
/// materials once per role and lets the style paint them. Nothing is recorded as worn, so the
/// package stays held until another lip colour replaces it or the role is released.
/// </summary>
public abstract class LipColorAssetComponent : FaceMakeupAssetBaseComponent
{
    [NonSerialized] public LipColorAsset? asset;
    [NonSerialized] private bool _materialsLoaded;

    #region state

    /// <summary>The style's log tag.</summary>
    protected abstract string LogTag { get; }

    /// <summary>The node whose materials are painted when the package names none.</summary>
    protected abstract string DefaultNode { get; }

    #endregion

    #region operations

    /// <summary>Applies the package and answers 0; a package of another class changes nothing and answers 81002.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        if (package is not LipColorAsset lip)
        {
            _AvatarMakeup = makeup;
            PvLog.w(LogTag, "Asset Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        LipColorHold.Replace(ref asset, lip);
        base.Bind(makeup, package, null);
        if (!_materialsLoaded)
        {
            _materialsLoaded = true;
            loadDstMaterial();
        }

        Paint(asset!);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    public override bool HoldsPackage(PackageAsset package) => ReferenceEquals(package, asset);

    public override List<string>? getDstMaterialName() => ["Skin"];

    /// <summary>The package's node, else <see cref="DefaultNode"/> (written back into the package).</summary>
    public override string? getDstMatMeshNodeName()
    {
        if (asset is null)
        {
            return DefaultNode;
        }

        if (string.IsNullOrEmpty(asset.matMeshNodeName))
        {
            asset.matMeshNodeName = DefaultNode;
        }

        return asset.matMeshNodeName;
    }

    public override void OnRelease()
    {
        LipColorHold.Replace(ref asset, null);
        _materialsLoaded = false;
        base.OnRelease();
    }

    #endregion

    #region style hooks

    /// <summary>Puts the held package on the style's materials; the materials are loaded by then.</summary>
    protected abstract void Paint(LipColorAsset lip);

    #endregion
}

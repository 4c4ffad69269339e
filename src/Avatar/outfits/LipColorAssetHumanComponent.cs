using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Realistic lip colour: the lip texture on the face and beard materials. Nothing is recorded as
/// worn, so the component keeps the package itself until another lip colour replaces it or the
/// role is released.
/// </summary>
public sealed class LipColorAssetHumanComponent : FaceMakeupAssetBaseComponent
{
    public static readonly new string TAG = "LipColorAssetHumanComponent";

    private const string DefaultNode = "ORVY_Shape";

    [NonSerialized] public LipColorAsset? asset;
    [NonSerialized] private bool _materialsLoaded;

    #region operations

    /// <summary>Applies the package and answers 0; a package of another class changes nothing and answers 81002.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        if (package is not LipColorAsset lip)
        {
            _AvatarMakeup = makeup;
            PvLog.w(TAG, "Asset Missing");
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

        if (_faceMaterial.IsAlive())
        {
            _faceMaterial!.SetTexture("_LipTex", asset!.lipTex);
        }

        if (_beardMaterial.IsAlive())
        {
            _beardMaterial!.SetTexture("_LipTex", asset!.lipTex);
        }

        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    public override bool HoldsPackage(PackageAsset package) => ReferenceEquals(package, asset);

    public override List<string>? getDstMaterialName() => ["Skin"];

    /// <summary>The package's node, else "ORVY_Shape" (written back into the package).</summary>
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
}

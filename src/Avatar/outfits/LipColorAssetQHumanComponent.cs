using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Cartoon lip colour: the lip smoothness on the head's first material, the lip texture and base
/// colour on the face material. Nothing is recorded as worn, so the component keeps the package
/// itself (its texture is in use) until another lip colour replaces it or the role is released.
/// </summary>
public sealed class LipColorAssetQHumanComponent : FaceMakeupAssetBaseComponent
{
    public static readonly new string TAG = "LipColorAssetQHumanComponent";
    public static readonly string PROPERTY_LIP_COLOR_KEY = "_LipBaseColor";

    private const string DefaultNode = "ORVYQ_Head";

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

        if (_comp.IsAlive() && new NodeFinder(_comp).findNode(DefaultNode) is { } head
            && head.GetComponentInChildren<SkinnedMeshRenderer>() is { Material: { } first })
        {
            first.SetFloat("_SmoothnessLip", asset!.lipSmoothness);
        }

        if (_faceMaterial.IsAlive())
        {
            _faceMaterial!.SetTexture("_LipTex", asset!.lipTex);
            if (!string.IsNullOrEmpty(asset.lipBaseColor))
            {
                MakeupHelper.MakeupMaterialColor(_faceMaterial, PROPERTY_LIP_COLOR_KEY, asset.lipBaseColor);
            }
        }

        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    public override bool HoldsPackage(PackageAsset package) => ReferenceEquals(package, asset);

    public override List<string>? getDstMaterialName() => ["Skin"];

    /// <summary>The package's node, else "ORVYQ_Head" (written back into the package).</summary>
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

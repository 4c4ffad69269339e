using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Cartoon eyelashes: the package's texture as the eyelash material's "_BaseMap"; taking it off puts the texture from the start back.</summary>
public sealed class EyelashAssetQHumanComponent : TextureSwapAssetComponent<EyelashAsset>
{
    public static readonly new string TAG = "EyelashAssetQHumanComponent";

    #region construction

    public EyelashAssetQHumanComponent()
        : base("_BaseMap")
    {
    }

    #endregion

    #region state

    protected override string LogTag => TAG;

    protected override Material? Target => _AvatarMakeup.IsAlive() ? _AvatarMakeup!.baseInfo?.eyelashMaterial : null;

    #endregion

    #region operations

    /// <summary>
    /// 0 with the texture swapped and the item recorded; 81002 for a package of another class, 81010
    /// without the outfit, both leaving the role as it was. The component takes the package (none for
    /// another class) before either check.
    /// </summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        asset = package as EyelashAsset;
        _AvatarMakeup = makeup;
        if (asset is null)
        {
            PvLog.w(TAG, "Asset Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        if (!makeup.IsAlive())
        {
            PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "_AvatarMakeup Missing errorCode: {0}", OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL));
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL);
            return;
        }

        if (Target is { } material)
        {
            material.SetTexture(propertyName, asset.baseMap);
        }

        MakeupHelper.UpdateMakeupAsset(makeup, asset, asset.baseMap);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    #endregion
}

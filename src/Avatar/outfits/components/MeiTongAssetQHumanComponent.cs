using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Cartoon coloured contact lenses: the package's texture as the eye material's "_MainTex"; taking them off puts the texture from the start back.</summary>
public sealed class MeiTongAssetQHumanComponent : TextureSwapAssetComponent<MeiTongAsset>
{
    public static readonly new string TAG = "MeiTongAssetQHumanComponent";

    #region construction

    public MeiTongAssetQHumanComponent()
        : base("_MainTex")
    {
    }

    #endregion

    #region state

    protected override string LogTag => TAG;

    protected override Material? Target => _AvatarMakeup.IsAlive() ? _AvatarMakeup!.baseInfo?.missEyeMaterial : null;

    #endregion

    #region operations

    /// <summary>0 with the texture swapped and the item recorded; 81002 for a package of another class, 81015 when the check fails, both changing nothing.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        PvLog.d(TAG, "bind start");
        if (package is not MeiTongAsset lens)
        {
            PvLog.w(TAG, "Asset Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        if (!CheckMaterial())
        {
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "CheckMaterial failed, errorCode: {0}", OrvyAvatarErrorCode.AVATAR_Materal_NULL));
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_Materal_NULL);
            return;
        }

        asset = lens;
        Target!.SetTexture(propertyName, asset.baseMap);
        MakeupHelper.UpdateMakeupAsset(makeup, asset, asset.baseMap);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    #endregion
}

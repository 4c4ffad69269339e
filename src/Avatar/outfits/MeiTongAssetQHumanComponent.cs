using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Cartoon coloured contact lenses: the package's texture as the eye material's "_MainTex"; taking them off puts the texture from the start back.</summary>
public sealed class MeiTongAssetQHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "MeiTongAssetQHumanComponent";

    [NonSerialized] public MeiTongAsset? asset;
    [NonSerialized] public string propertyName = "_MainTex";
    [NonSerialized] public Texture? initalTexture;

    #region operations

    /// <summary>True when the outfit, the eye material and its texture property are there (each failure warns).</summary>
    public bool CheckMaterial() => TextureSwap.CheckMaterial(TAG, _AvatarMakeup, Target, propertyName);

    /// <summary>Remembers the eye texture the role starts with.</summary>
    public override void InitMakeup()
    {
        if (CheckMaterial())
        {
            initalTexture = Target!.GetTexture(propertyName);
        }
    }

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

    /// <summary>Puts the starting texture back and takes the record off; when the check fails nothing happens.</summary>
    public override void UnBind(MakeupAssetType type)
    {
        if (!CheckMaterial())
        {
            return;
        }

        Target!.SetTexture(propertyName, initalTexture);
        base.UnBind(type);
    }

    public override void OnRelease()
    {
        asset = null;
        initalTexture = null;
        base.OnRelease();
    }

    #endregion

    private Material? Target => _AvatarMakeup.IsAlive() ? _AvatarMakeup!.baseInfo?.missEyeMaterial : null;
}

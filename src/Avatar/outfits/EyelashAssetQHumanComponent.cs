using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Cartoon eyelashes: the package's texture as the eyelash material's "_BaseMap"; taking it off puts the texture from the start back.</summary>
public sealed class EyelashAssetQHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "EyelashAssetQHumanComponent";

    [NonSerialized] public EyelashAsset? asset;
    [NonSerialized] public string propertyName = "_BaseMap";
    [NonSerialized] public Texture? initalTexture;

    #region operations

    /// <summary>True when the outfit, the eyelash material and its texture property are there (each failure warns).</summary>
    public bool CheckMaterial() => TextureSwap.CheckMaterial(TAG, _AvatarMakeup, Target, propertyName);

    /// <summary>Remembers the eyelash texture the role starts with.</summary>
    public override void InitMakeup()
    {
        if (CheckMaterial())
        {
            initalTexture = Target!.GetTexture(propertyName);
        }
    }

    /// <summary>0 with the texture swapped and the item recorded; 81002 for a package of another class, 81010 without the outfit, both changing nothing.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        if (package is not EyelashAsset eyelash)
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

        asset = eyelash;
        if (Target is { } material)
        {
            material.SetTexture(propertyName, asset.baseMap);
        }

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

    private Material? Target => _AvatarMakeup.IsAlive() ? _AvatarMakeup!.baseInfo?.eyelashMaterial : null;
}

using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Realistic coloured contact lenses: the package's texture as the eye material's "_MainTex"; taking them off puts the eye texture from the start back.</summary>
public sealed class MeiTongAssetHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "MeiTongAssetHumanComponent";

    private const string PropertyName = "_MainTex";

    [NonSerialized] public MeiTongAsset? asset;
    [NonSerialized] private Texture? _initialTexture;
    [NonSerialized] private bool _hasInitialTexture;

    #region operations

    /// <summary>Remembers the eye texture the role starts with.</summary>
    public override void InitMakeup()
    {
        if (EyeMaterial is { } eye)
        {
            _initialTexture = eye.GetTexture(PropertyName);
            _hasInitialTexture = true;
        }
    }

    /// <summary>0 with the texture swapped and the item recorded; 81002 for a package of another class, 81015 without an eye material, both changing nothing.</summary>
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

        if (EyeMaterial is not { } eye)
        {
            PvLog.w(TAG, "MissEyeMaterial is null");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_Materal_NULL);
            return;
        }

        if (!_hasInitialTexture)
        {
            _initialTexture = eye.GetTexture(PropertyName);
            _hasInitialTexture = true;
        }

        asset = lens;
        eye.SetTexture(PropertyName, asset.baseMap);
        MakeupHelper.UpdateMakeupAsset(makeup, asset, asset.baseMap);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>Puts the starting eye texture back, then takes the record off.</summary>
    public override void UnBind(MakeupAssetType type)
    {
        if (_hasInitialTexture && EyeMaterial is { } eye)
        {
            eye.SetTexture(PropertyName, _initialTexture);
        }

        base.UnBind(type);
    }

    public override void OnRelease()
    {
        asset = null;
        _initialTexture = null;
        _hasInitialTexture = false;
        base.OnRelease();
    }

    #endregion

    private Material? EyeMaterial => _AvatarMakeup.IsAlive() ? _AvatarMakeup!.baseInfo?.missEyeMaterial : null;
}

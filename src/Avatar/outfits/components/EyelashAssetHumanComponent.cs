using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Realistic eyelashes: the package's texture as the eyelash material's "_BaseMap". No outfit registers it.</summary>
public sealed class EyelashAssetHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "EyelashAssetHumanComponent";

    [NonSerialized] public EyelashAsset? asset;

    /// <summary>Swaps the texture and records the item; 81002 for a package of another class, 81010 without the outfit, both changing nothing.</summary>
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
            PvLog.w(TAG, "_AvatarMakeup Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL);
            return;
        }

        asset = eyelash;
        if (makeup.baseInfo?.eyelashMaterial is { } material)
        {
            material.SetTexture("_BaseMap", asset.baseMap);
        }

        MakeupHelper.UpdateMakeupAsset(makeup, asset, asset.baseMap);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }
}

using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The realistic beard: the package's beard mask drawn as the beard layer of every face material; it keeps its asset after release.</summary>
public sealed class BeardAssetHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "BeardAssetHumanComponent";

    [NonSerialized] public BeardAsset? asset;

    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        asset = package as BeardAsset;
        _AvatarMakeup = makeup;
        FaceLayerRoad.Bind(TAG, makeup, asset, asset?.beardTex, MakeupCombiner.SupportType.Beard, "_AvatarMakeup Missing", finishCallBack);
    }

    public override void UnBind(MakeupAssetType type)
    {
        if (FaceLayerRoad.ClearLayer(TAG, _AvatarMakeup, asset, MakeupCombiner.SupportType.Beard))
        {
            base.UnBind(type);
        }
    }

    public override void OnRelease()
    {
        FaceLayerRoad.Release(TAG, _AvatarMakeup, MakeupCombiner.SupportType.Beard);
        // The realistic beard keeps its asset after release.
    }
}

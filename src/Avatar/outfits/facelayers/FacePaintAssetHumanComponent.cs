using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The realistic face paint: the package's mask drawn as the face-paint layer of every face material; its take-off removes the worn record before its guards run.</summary>
public sealed class FacePaintAssetHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "FacePaintAssetHumanComponent";

    [NonSerialized] public FacePaintAsset? asset;

    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        asset = package as FacePaintAsset;
        _AvatarMakeup = makeup;
        FaceLayerRoad.Bind(TAG, makeup, asset, asset?.facePaintTex, MakeupCombiner.SupportType.FacePaint, "_AvatarMakeup Missing errorCode: {}", finishCallBack);
    }

    public override void UnBind(MakeupAssetType type)
    {
        // The worn record always goes, even when a guard keeps the layer.
        base.UnBind(type);
        FaceLayerRoad.ClearLayer(TAG, _AvatarMakeup, asset, MakeupCombiner.SupportType.FacePaint);
    }

    public override void OnRelease()
    {
        FaceLayerRoad.Release(TAG, _AvatarMakeup, MakeupCombiner.SupportType.FacePaint);
        asset = null;
        base.OnRelease();
    }
}

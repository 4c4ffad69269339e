/*
 * Draws a package's mask on the face-paint layer through FaceLayerRoad; Bind stores the asset and
 * outfit that UnBind and OnRelease later rely on.
 */
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The cartoon face paint: the package's mask drawn as the face-paint layer of every face material.</summary>
public sealed class FacePaintAssetQHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "FacePaintAssetQHumanComponent";

    [NonSerialized] public FacePaintAsset? asset;

    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        // A package of another type becomes null here, which the shared bind reports as ASSET_NULL
        // after its outfit and face-material guards pass.
        asset = package as FacePaintAsset;
        _AvatarMakeup = makeup;
        FaceLayerRoad.Bind(TAG, makeup, asset, asset?.facePaintTex, MakeupCombiner.SupportType.FacePaint, "_AvatarMakeup Missing errorCode: " + OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL.ToString(System.Globalization.CultureInfo.InvariantCulture), finishCallBack);
    }

    public override void UnBind(MakeupAssetType type)
    {
        // When a guard stops the clearing, base.UnBind is skipped too, so the worn record stays
        // with the layer.
        if (FaceLayerRoad.ClearLayer(TAG, _AvatarMakeup, asset, MakeupCombiner.SupportType.FacePaint))
        {
            base.UnBind(type);
        }
    }

    public override void OnRelease()
    {
        // Forgets the layer without rendering, so "_MakeupTex" keeps its last picture until
        // another combine.
        FaceLayerRoad.Release(TAG, _AvatarMakeup, MakeupCombiner.SupportType.FacePaint);
        asset = null;
        base.OnRelease();
    }
}

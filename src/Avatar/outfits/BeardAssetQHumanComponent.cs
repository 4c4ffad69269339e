/*
 * Puts a beard mask on the face and takes it off through FaceLayerRoad, with Bind storing the
 * outfit and package that later calls pass back to it.
 */
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The cartoon beard: the package's beard mask drawn as the beard layer of every face material.</summary>
public sealed class BeardAssetQHumanComponent : MakeupComponent
{
    public static readonly new string TAG = "BeardAssetQHumanComponent";

    [NonSerialized] public BeardAsset? asset;

    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        // A package of another class becomes null here, replacing any earlier asset, and Bind
        // still goes on with a null texture.
        asset = package as BeardAsset;
        _AvatarMakeup = makeup;
        FaceLayerRoad.Bind(TAG, makeup, asset, asset?.beardTex, MakeupCombiner.SupportType.Beard, "_AvatarMakeup Missing", finishCallBack);
    }

    public override void UnBind(MakeupAssetType type)
    {
        // The base removal runs only when ClearLayer returns true.
        if (FaceLayerRoad.ClearLayer(TAG, _AvatarMakeup, asset, MakeupCombiner.SupportType.Beard))
        {
            base.UnBind(type);
        }
    }

    public override void OnRelease()
    {
        FaceLayerRoad.Release(TAG, _AvatarMakeup, MakeupCombiner.SupportType.Beard);
        asset = null;
    }
}

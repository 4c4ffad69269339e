using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Base of the beard styles: the package's beard mask drawn as the beard layer of every face
/// material, and cleared again when it is taken off or the role is released.
/// </summary>
public abstract class BeardAssetComponent : MakeupComponent
{
    [NonSerialized] public BeardAsset? asset;

    #region state

    /// <summary>The style's log tag.</summary>
    protected abstract string LogTag { get; }

    #endregion

    #region operations

    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        asset = package as BeardAsset;
        _AvatarMakeup = makeup;
        FaceLayerRoad.Bind(LogTag, makeup, asset, asset?.beardTex, MakeupCombiner.SupportType.Beard, "_AvatarMakeup Missing", finishCallBack);
    }

    public override void UnBind(MakeupAssetType type)
    {
        if (FaceLayerRoad.ClearLayer(LogTag, _AvatarMakeup, asset, MakeupCombiner.SupportType.Beard))
        {
            base.UnBind(type);
        }
    }

    /// <summary>Clears the beard layer, then the base release; whether the asset is kept is the style's choice.</summary>
    public override void OnRelease()
    {
        FaceLayerRoad.Release(LogTag, _AvatarMakeup, MakeupCombiner.SupportType.Beard);
        base.OnRelease();
    }

    #endregion
}

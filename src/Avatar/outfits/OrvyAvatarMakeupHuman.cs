using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The outfit of realistic roles: face layers only (beard and face paint); lip colour and contact
/// lenses have no component in this build, so such packages answer as unregistered, as do clothing,
/// hair and shapes, which a realistic role cannot wear.
/// </summary>
public sealed class OrvyAvatarMakeupHuman : OrvyAvatarMakeup
{
    public override void InitComponent()
    {
        RegisterPackageAssetHandler<BeardAssetHumanComponent>(MakeupAssetType.Beard);
        RegisterPackageAssetHandler<FacePaintAssetHumanComponent>(MakeupAssetType.FacePaint);
    }
}

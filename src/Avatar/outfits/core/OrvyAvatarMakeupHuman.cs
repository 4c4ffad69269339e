using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The outfit of realistic roles: face layers (beard and face paint), lip colour and contact
/// lenses. Clothing, hair and shapes, which a realistic role cannot wear, answer as unregistered.
/// </summary>
public sealed class OrvyAvatarMakeupHuman : OrvyAvatarMakeup
{
    public override void InitComponent()
    {
        RegisterPackageAssetHandler<BeardAssetHumanComponent>(MakeupAssetType.Beard);
        RegisterPackageAssetHandler<LipColorAssetHumanComponent>(MakeupAssetType.LipColor);
        RegisterPackageAssetHandler<FacePaintAssetHumanComponent>(MakeupAssetType.FacePaint);
        RegisterPackageAssetHandler<MeiTongAssetHumanComponent>(MakeupAssetType.ContactLens);
    }
}

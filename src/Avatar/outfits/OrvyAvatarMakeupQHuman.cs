using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The outfit of cartoon and comic roles: the role's own entries, then clothing, hair and accessories on one component.</summary>
public sealed class OrvyAvatarMakeupQHuman : OrvyAvatarMakeup
{
    public readonly new string TAG = "OrvyAvatarMakeupQHuman ";

    /// <summary>The asset types the clothing component dresses, in registration order.</summary>
    public static readonly MakeupAssetType[] ClothingTypes =
    [
        MakeupAssetType.Hair, MakeupAssetType.Cap, MakeupAssetType.Suit, MakeupAssetType.Back, MakeupAssetType.Earrings,
        MakeupAssetType.Glasses, MakeupAssetType.Headset, MakeupAssetType.HeadWear, MakeupAssetType.Prop, MakeupAssetType.Coat,
        MakeupAssetType.Shoes, MakeupAssetType.Pants, MakeupAssetType.Skirt, MakeupAssetType.Socks, MakeupAssetType.Tail,
        MakeupAssetType.Necklace, MakeupAssetType.Leglet, MakeupAssetType.Ring, MakeupAssetType.Belt, MakeupAssetType.Bracelet,
        MakeupAssetType.Mittens, MakeupAssetType.Headgear, MakeupAssetType.Overall,
    ];

    public override void InitComponent()
    {
        RegisterPackageAssetHandler<QWholeRoleMakeupComponent>(MakeupAssetType.WholeRole);
        RegisterPackageAssetHandler<QHeadMakeupComponent>(MakeupAssetType.Head);
        RegisterPackageAssetHandler<QBodyMakeupComponent>(MakeupAssetType.Body);
        foreach (var type in ClothingTypes)
        {
            RegisterPackageAssetHandler<GeneralMakeupQComponent>(type);
        }
    }
}

using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The outfit of cartoon and comic roles: the role's own entries, the face layers, lip colour, eyelashes and lenses, clothing, hair and accessories on one component, the shapes and material replacement.</summary>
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

    /// <summary>The asset types the blend-shape component dresses, in registration order.</summary>
    public static readonly MakeupAssetType[] ShapeTypes =
    [
        MakeupAssetType.FaceShape, MakeupAssetType.NoseShape, MakeupAssetType.EyeShape, MakeupAssetType.BrowShape,
    ];

    public override void InitComponent()
    {
        RegisterPackageAssetHandler<QWholeRoleMakeupComponent>(MakeupAssetType.WholeRole);
        RegisterPackageAssetHandler<QHeadMakeupComponent>(MakeupAssetType.Head);
        RegisterPackageAssetHandler<QBodyMakeupComponent>(MakeupAssetType.Body);
        RegisterPackageAssetHandler<BeardAssetQHumanComponent>(MakeupAssetType.Beard);
        RegisterPackageAssetHandler<LipColorAssetQHumanComponent>(MakeupAssetType.LipColor);
        RegisterPackageAssetHandler<FacePaintAssetQHumanComponent>(MakeupAssetType.FacePaint);
        RegisterPackageAssetHandler<EyelashAssetQHumanComponent>(MakeupAssetType.Eyelash);
        RegisterPackageAssetHandler<MeiTongAssetQHumanComponent>(MakeupAssetType.ContactLens);
        foreach (var type in ClothingTypes)
        {
            RegisterPackageAssetHandler<GeneralMakeupQComponent>(type);
        }

        foreach (var type in ShapeTypes)
        {
            RegisterPackageAssetHandler<BlendShapeAssetComponent>(type);
        }

        RegisterPackageAssetHandler<LipShapeAssetComponent>(MakeupAssetType.LipShape);
        RegisterPackageAssetHandler<MaterialAssetComponent>(MakeupAssetType.Material);
    }
}

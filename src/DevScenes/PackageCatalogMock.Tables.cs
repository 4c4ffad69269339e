using Engine.Input;
using OrvyPackage;

namespace DevScenes;

public sealed partial class PackageCatalogMock
{
    /// <summary>One catalogue table: its key, the info line's prefix, the category it dresses, the folder word and its package folders.</summary>
    public sealed record CatalogTable(KeyCode Key, string Prefix, MakeupAssetType Category, string FolderWord, string[] Entries);

    /// <summary>The 17 tables in the order their keys are looked at. The entries are the developer tree's test packages, models mixed.</summary>
    public static IReadOnlyList<CatalogTable> Tables { get; } =
    [
        new(KeyCode.A, "skirt length: ", MakeupAssetType.Skirt, "Skirt", ["ORVYQ_Girl_Skirt_0003_0001", "ORVYQ_Girl_Skirt_0001_0002", "ORVYQ_Share_Skirt_0002_0001"]),
        new(KeyCode.S, "shoes length: ", MakeupAssetType.Shoes, "Shoes", ["ORVYQ_Share_Shoes_0002_0001", "ORVYQ_Girl_Shoes_0001_0001", "ORVYQ_Man_Shoes_0004_0002"]),
        new(KeyCode.D, "suit length: ", MakeupAssetType.Suit, "Suit", ["ORVYQ_Girl_Suit_0001_0001", "ORVYQ_Share_Suit_0003_0001", "ORVYQ_Girl_Suit_0002_0002"]),
        new(KeyCode.F, "pants length: ", MakeupAssetType.Pants, "Pants", ["ORVYQ_Share_Pants_0007_0001", "ORVYQ_Girl_Pants_0002_0001", "ORVYQ_Man_Pants_0001_0004"]),
        new(KeyCode.G, "prop length: ", MakeupAssetType.Prop, "Prop", ["ORVYQ_Share_Prop_0002_0001", "ORVYQ_Share_Prop_0001_0003", "ORVYQ_Girl_Prop_0001_0001"]),
        new(KeyCode.Q, "missEye length: ", MakeupAssetType.ContactLens, "missEye", ["ORVYQ_Share_Eye_0003_Basecolor", "ORVYQ_Share_Eye_0001_Basecolor", "ORVYQ_Share_Eye_0002_Basecolor"]),
        new(KeyCode.W, "headWear length: ", MakeupAssetType.HeadWear, "Headwear", ["ORVYQ_Girl_Headwear_0002_0001", "ORVYQ_Share_Headwear_0001_0002", "ORVYQ_Share_Headwear_0003_0001"]),
        new(KeyCode.E, "headSet length: ", MakeupAssetType.Headset, "Headset", ["ORVYQ_Share_Headset_0002_0001", "ORVYQ_Share_Headset_0001_0001", "ORVYQ_Girl_Headset_0001_0002"]),
        new(KeyCode.R, "hair length: ", MakeupAssetType.Hair, "Hair", ["ORVYQ_Girl_Hair_0005_0001", "ORVYQ_Girl_Hair_0002_0003", "ORVYQ_Share_Hair_0001_0001"]),
        new(KeyCode.T, "facePaint length: ", MakeupAssetType.FacePaint, "FacePaint", ["ORVYQ_Share_FacePaint_0002_0001_Basecolor", "ORVYQ_Girl_FacePaint_0001_0001_Basecolor", "ORVYQ_Share_FacePaint_0003_0002_Basecolor"]),
        new(KeyCode.Z, "eyelash length: ", MakeupAssetType.Eyelash, "Eyelash", ["ORVYQ_Girl_Eyelash_0002_0001_BaseColor", "ORVYQ_Share_Eyelash_0001_0003_BaseColor", "ORVYQ_Girl_Eyelash_0001_0004_BaseColor"]),
        new(KeyCode.X, "earrings length: ", MakeupAssetType.Earrings, "Earrings", ["ORVYQ_Share_Earrings_0003_0001", "ORVYQ_Girl_Earrings_0001_0002", "ORVYQ_Share_Earrings_0002_0001"]),
        new(KeyCode.C, "coat length: ", MakeupAssetType.Coat, "Coat", ["ORVYQ_Girl_Coat_0004_0001", "ORVYQ_Share_Coat_0002_0003", "ORVYQ_Man_Coat_0001_0001"]),
        new(KeyCode.V, "cap length: ", MakeupAssetType.Cap, "Cap", ["ORVYQ_Share_Cap_0003_0001", "ORVYQ_Girl_Cap_0001_0001", "ORVYQ_Share_Cap_0002_0002"]),
        new(KeyCode.B, "beard length: ", MakeupAssetType.Beard, "Beard",
            ["ORVYQ_Beard_0003_0001_BaseColor", "ORVYQ_Beard_0001_0001_BaseColor", "ORVYQ_Beard_0005_0001_BaseColor", "ORVYQ_Beard_0002_0001_BaseColor", "ORVYQ_Beard_0004_0001_BaseColor"]),
        new(KeyCode.Y, "glass length: ", MakeupAssetType.Glasses, "Glass", ["ORVYQ_Share_Glass_0002_0001", "ORVYQ_Girl_Glass_0001_0001", "ORVYQ_Share_Glass_0003_0002"]),
        new(KeyCode.H, "back length: ", MakeupAssetType.Back, "Back", ["ORVYQ_Share_Back_0002_0001", "ORVYQ_Girl_Back_0001_0001", "ORVYQ_Share_Back_0001_0003"]),
    ];
}

namespace OrvyPackage;

/// <summary>
/// Garment kinds as flags, used only by the authoring check <see cref="GeneralMakeupAsset.IsSelectEnumType"/>;
/// exclusivity itself is expressed with <see cref="MakeupAssetType"/>.
/// </summary>
[Flags]
public enum ExclusiveTypeEnum
{
    Suit = 1,
    Shoes = 2,
    Pants = 4,
    Skirt = 8,
    Coat = 16,
    Hair = 32,
    Headwear = 64,
    Earrings = 128,
    Headset = 256,
    Glass = 512,
    Socks = 1024,
    Leglet = 2048,
    Necklace = 4096,
    Belt = 8192,
    Ring = 16384,
    Bracelet = 32768,
    Mittens = 65536,
    Cap = 131072,
    Mask = 262144,
    Headgear = 524288,
    Overall = 1048576,
    Back = 2097152,
    Prop = 4194304,
    Nail = 8388608,
    Tail = 16777216,
}

namespace Authoring.Procedural;

/// <summary>
/// The sub-meshes of the body mesh, in the order of the garment coverage flags: sub-mesh k is covered by
/// flag bit k. Leg and arm regions are bands from the hip, respectively the shoulder, down the limb.
/// </summary>
public enum BodySubMesh
{
    UpperPart = 0,
    BodyStockingSocks = 1,
    UltralongSocks = 2,
    KneeHighBoots = 3,
    LongSocks = 4,
    LongLengthBoots = 5,
    MediumLengthSocks = 6,
    MediumLengthBoots = 7,
    MiddleSocks = 8,
    MidTopShoes = 9,
    LowTopShoes = 10,
    HighTopShoesShortTopBootsShortSocks = 11,
    MiddleWaist = 12,
    DropWaist = 13,
    HighWaist = 14,
    UltralongMittens = 15,
    LongMittens = 16,
    MediumLengthMittens = 17,
    MiddleMittens = 18,
    ShortMittens = 19,
}

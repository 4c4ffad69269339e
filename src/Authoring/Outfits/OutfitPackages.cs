namespace Authoring.Outfits;

/// <summary>The package IDs of the content's garments (folders below the packages folder) and the role templates' default items.</summary>
public static class OutfitPackages
{
    /// <summary>A top raising both shoulders a little (bone offsets).</summary>
    public const string Top = "ORVYQ_Boy_Top_0001";

    /// <summary>Trousers tagged "long" with a "tuck" shape and a sub-mesh map.</summary>
    public const string Trousers = "ORVYQ_Boy_Pants_0001";

    /// <summary>A long coat hiding the trousers' slot 0 and tucking them.</summary>
    public const string TuckingCoat = "ORVYQ_Boy_Coat_Long_0001";

    /// <summary>A coat excluding trousers tagged "long".</summary>
    public const string ShortCoat = "ORVYQ_Boy_Coat_Short_0001";

    /// <summary>A suit excluding coats and trousers, with a body copy.</summary>
    public const string Suit = "ORVYQ_Boy_Suit_0001";

    /// <summary>Shoes lifting "Hips" by 0.03.</summary>
    public const string Shoes = "ORVYQ_Boy_Shoes_0001";

    /// <summary>Wings on an extra root bone.</summary>
    public const string Back = "ORVYQ_Boy_Back_Wings_0001";

    /// <summary>A balloon without skinned mesh.</summary>
    public const string Prop = "ORVYQ_Boy_Prop_Balloon_0001";

    /// <summary>Short hair, for the boy.</summary>
    public const string ShortHair = "ORVYQ_Boy_Hair_0001";

    /// <summary>Two hairs for the girl.</summary>
    public const string Hair = "ORVYQ_Girl_Hair_0001";
    public const string OtherHair = "ORVYQ_Girl_Hair_0002";

    /// <summary>A skirt with a bone cloth, and its twin whose cloth stays off.</summary>
    public const string ClothSkirt = "ORVYQ_Girl_Skirt_Cloth_0001";
    public const string StiffSkirt = "ORVYQ_Girl_Skirt_Stiff_0001";

    /// <summary>A mask: a type no outfit dresses.</summary>
    public const string Mask = "ORVYQ_Boy_Mask_0001";

    /// <summary>A hat that needs a newer runtime.</summary>
    public const string FutureHat = "ORVYQ_Boy_Hat_Future_0001";

    /// <summary>Every garment package of the content.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Top, Trousers, TuckingCoat, ShortCoat, Suit, Shoes, Back, Prop, ShortHair, Hair, OtherHair, ClothSkirt, StiffSkirt, Mask, FutureHat];

    /// <summary>The package names of a role template's default top and trousers.</summary>
    public static string DefaultTop(string role) => "ORVYQ_" + role + "_Default_Top";

    public static string DefaultTrousers(string role) => "ORVYQ_" + role + "_Default_Pants";
}

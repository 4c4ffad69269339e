namespace Authoring.Outfits;

/// <summary>The package IDs of the content's face layers, the hair of two renderers and the sample outfit configuration.</summary>
public static class FaceLayerPackages
{
    /// <summary>A full beard with a moustache, drawn around the cartoon boy's mouth.</summary>
    public const string FullBeard = "ORVYQ_Beard_0001_0001";

    /// <summary>A small goatee under the mouth.</summary>
    public const string Goatee = "ORVYQ_Beard_0002_0001";

    /// <summary>Face paint: a blue star on each cheek of the cartoon girl.</summary>
    public const string FacePaint = "ORVYQ_Share_W_Sticker_0001_0001";

    /// <summary>A face-paint asset filed under the beard type, which the beard components refuse (81002).</summary>
    public const string MisfiledBeard = "ORVYQ_Beard_0009_0001";

    /// <summary>A hair of two renderers (a cap of hair and a fringe) whose materials share no name.</summary>
    public const string TwoPartHair = "ORVYQ_Boy_Hair_0002";

    /// <summary>Every package of this family.</summary>
    public static IReadOnlyList<string> All { get; } = [FullBeard, Goatee, FacePaint, MisfiledBeard, TwoPartHair];
}

namespace Authoring.Outfits;

/// <summary>The package IDs of the content's shape, eyelash, lens, lip, material, shape-table and skin-colour packages.</summary>
public static class MakeupPackages
{
    /// <summary>A nose shape on "ORVYQ_Head": two new shapes ("noseLong", "noseWide") and its own "noseSneer_L".</summary>
    public const string Nose = "ORVYQ_Girl_NoseShape_0001";

    /// <summary>A second nose shape on the same node ("noseShort", "noseUp").</summary>
    public const string OtherNose = "ORVYQ_Girl_NoseShape_0002";

    /// <summary>An eye shape on "ORVYQ_Head" ("eyeBig").</summary>
    public const string Eyes = "ORVYQ_Girl_EyeShape_0001";

    /// <summary>A face shape whose head mesh has another vertex count than the role's, with an eyelash node that fits.</summary>
    public const string MismatchedFace = "ORVYQ_Girl_FaceShape_Mismatch_0001";

    /// <summary>A lip shape with its mask ("lipFull"), and one without a mask ("lipThin").</summary>
    public const string Lips = "ORVYQ_Girl_LipShape_0001";
    public const string MasklessLips = "ORVYQ_Girl_LipShape_NoMask_0001";

    /// <summary>Two eyelash textures.</summary>
    public const string Eyelash = "ORVYQ_Eyelash_Long_0001";
    public const string OtherEyelash = "ORVYQ_Eyelash_Thin_0001";

    /// <summary>Two coloured contact lenses.</summary>
    public const string Lens = "ORVYQ_ContactLens_Violet_0001";
    public const string OtherLens = "ORVYQ_ContactLens_Green_0001";

    /// <summary>A lip colour: base colour "255,185,48,66", smoothness 0.8.</summary>
    public const string LipColor = "ORVYQ_LipColor_Red_0001";

    /// <summary>The lip colour's base colour, alpha first.</summary>
    public const string LipBaseColor = "255,185,48,66";

    /// <summary>Materials for the boy's top, and a package naming a mesh node the top does not have.</summary>
    public const string TopMaterial = "ORVYQ_Boy_Top_Material_0001";
    public const string MissingNodeMaterial = "ORVYQ_Boy_Top_Material_Missing_0001";

    /// <summary>A shape table over "jaw" and "head", three frames per bone.</summary>
    public const string ShapeTable = "ORVYQ_ShapeTable_Jaw_0001";

    /// <summary>A skin-colour ramp of five face and five body textures.</summary>
    public const string SkinColor = "ORVYQ_SkinColor_Ramp_0001";

    /// <summary>Every package of this kind in the content.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Nose, OtherNose, Eyes, MismatchedFace, Lips, MasklessLips, Eyelash, OtherEyelash, Lens, OtherLens, LipColor, TopMaterial, MissingNodeMaterial, ShapeTable, SkinColor];
}

using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Everything that decides a generated character. Equal parameters always give byte-identical models.
/// Colours are display (sRGB) values in 0..1, written as they are into the generated textures.
/// </summary>
public sealed record HumanoidParameters
{
    /// <summary>The drawing style.</summary>
    public HumanoidStyle Style { get; init; } = HumanoidStyle.Cartoon;

    /// <summary>The body type.</summary>
    public HumanoidType Type { get; init; } = HumanoidType.Woman;

    /// <summary>Skin colour of face and body.</summary>
    public Vector3 SkinColor { get; init; } = new(0.96f, 0.78f, 0.66f);

    /// <summary>Iris colour.</summary>
    public Vector3 IrisColor { get; init; } = new(0.30f, 0.20f, 0.12f);

    /// <summary>Base colour of the lips.</summary>
    public Vector3 LipColor { get; init; } = new(0.85f, 0.42f, 0.42f);

    /// <summary>Side length in pixels of the generated square textures (at least 16).</summary>
    public int TextureSize { get; init; } = 256;

    /// <summary>Cartoon woman, the default sample character.</summary>
    public static HumanoidParameters Default { get; } = new();
}

namespace Authoring.Outfits;

/// <summary>
/// How a pair of trousers is cut: <see cref="Bands"/>, how many of the body's leg bands they cover
/// from the hip down (1 short shorts, 3 to above the knees, <see cref="FullLength"/> to above the
/// ankles); <see cref="Ease"/>, how much further than the close fit they stand off the legs below a
/// top's hem (a loose cut); <see cref="Flare"/>, how much more again they widen from the knees to
/// the ankles. Ease and flare in metres.
/// </summary>
internal sealed record TrouserCut(int Bands, float Ease = 0f, float Flare = 0f)
{
    /// <summary>Every leg band down to above the ankles.</summary>
    public const int FullLength = 8;

    /// <summary>Full length, close to the legs throughout: the cut of the roles' default trousers.</summary>
    public static TrouserCut Straight { get; } = new(FullLength);
}

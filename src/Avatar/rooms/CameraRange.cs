using System.Globalization;

namespace OrvyAvatar;

/// <summary>
/// A closed range of floats, or open at an end; NaN and the infinities lie outside every range.
/// </summary>
public readonly record struct CameraRange(float Min, float Max, string Unit, bool AboveMin = false, bool BelowMax = false)
{
    public bool Contains(float value) =>
        (AboveMin ? value > Min : value >= Min) && (BelowMax ? value < Max : value <= Max);

    /// <summary>The range as a reader's error text gives it, "[-1000000, 1000000] metres".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(AboveMin ? "(" : "[")}{Min}, {Max}{(BelowMax ? ")" : "]")} {Unit}");
}

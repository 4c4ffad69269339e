using System.Globalization;
using System.Text.Json;

namespace OrvyAvatar;

/// <summary>
/// A closed range of floats, or open at an end; NaN and the infinities lie outside every range.
/// </summary>
public readonly record struct CameraRange(float Min, float Max, string Unit, bool AboveMin = false, bool BelowMax = false)
{
    public bool Contains(float value) =>
        (AboveMin ? value > Min : value >= Min) && (BelowMax ? value < Max : value <= Max);

    /// <summary>
    /// True when <paramref name="element"/> is a JSON number within the range, read as a float into
    /// <paramref name="value"/>. Anything else is outside: another kind of value, and a number beyond
    /// double range (1e400), which does not read as a double at all.
    /// </summary>
    public bool TryRead(JsonElement element, out float value)
    {
        value = element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out double read) ? (float)read : float.NaN;
        return Contains(value);
    }

    /// <summary>The range as a reader's error text gives it, "[-1000000, 1000000] metres".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(AboveMin ? "(" : "[")}{Min}, {Max}{(BelowMax ? ")" : "]")} {Unit}");
}

using System.Globalization;

namespace Engine;

/// <summary>A linear colour with float channels, usually in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The linear colour of a colour written as it is shown (sRGB-encoded channels, as colour
    /// pickers and image files give them); alpha is coverage, not light, and stays as given.
    /// </summary>
    public static Color FromSrgb(float r, float g, float b, float a = 1f) => new(SrgbToLinear(r), SrgbToLinear(g), SrgbToLinear(b), a);

    /// <summary>One sRGB-encoded channel as linear light (the standard curve; 0 and 1 map to themselves).</summary>
    public static float SrgbToLinear(float encoded) =>
        encoded <= 0.04045f ? encoded / 12.92f : MathF.Pow((encoded + 0.055f) / 1.055f, 2.4f);

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    /// <summary>Converts to 8-bit channels, clamping to 0..1 and rounding to the nearest step.</summary>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

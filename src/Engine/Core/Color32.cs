/*
 * Stores a colour as four bytes compared by value; Color.ToColor32 clamps and rounds floats into
 * it, and ToColor divides by 255 to go back, so bytes survive the round trip.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with one byte per channel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <summary>
    /// Uses the same four channels as Equals, so equal colours hash alike; HashCode is seeded per
    /// process, so never store the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", R, G, B, A);

    /// <summary>Converts to float channels in 0..1.</summary>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

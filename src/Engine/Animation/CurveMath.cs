using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Animation;

/// <summary>Segment search and interpolation shared by the curves; no allocation.</summary>
internal static class CurveMath
{
    /// <summary>
    /// Index i of the segment [keys[i], keys[i+1]] that holds <paramref name="time"/>; the caller
    /// has already handled times before the first and after the last key.
    /// </summary>
    public static int FindSegment<T>(T[] keys, int count, float time) where T : struct, ITimedKey
    {
        int lo = 0, hi = count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The same segment as <see cref="FindSegment{T}(T[], int, float)"/>, found from
    /// <paramref name="hint"/> (the caller's last answer for this curve) when time moved forward by
    /// a few keys at most, else by a binary search; <paramref name="hint"/> is set to the answer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FindSegment<T>(T[] keys, int count, float time, ref int hint) where T : struct, ITimedKey
    {
        int h = hint;
        if ((uint)h <= (uint)(count - 2) && keys[h].Time <= time)
        {
            for (int step = 0; step < 4; step++)
            {
                if (h == count - 2 || keys[h + 1].Time > time)
                {
                    hint = h;
                    return h;
                }
                h++;
            }
        }
        h = FindSegment(keys, count, time);
        hint = h;
        return h;
    }

    /// <summary>
    /// Rotations closer than this (the cosine of their 4D angle, about 7 degrees of turn), such as
    /// neighbouring keys, are interpolated linearly and normalised, with the two weights corrected by
    /// the first two terms of the series of <see cref="SinRatio"/>: within 2e-10 of the spherical
    /// weights, where the plain normalised lerp would be off by up to 4e-6.
    /// </summary>
    private const float NlerpDot = 0.998f;

    /// <summary>Cubic hermite between two values with slopes per second over a span of dt seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hermite(float v0, float m0, float v1, float m1, float s, float dt)
    {
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return v0;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * v0 + h10 * dt * m0 + h01 * v1 + h11 * dt * m1;
    }

    /// <summary>
    /// Spherical interpolation along the shorter arc, normalised; between close rotations a
    /// normalised linear interpolation with corrected weights, which agrees with it within 1e-6.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = Quaternion.Negate(b);
            dot = -dot;
        }
        if (dot >= NlerpDot) return Quaternion.Normalize(a * CloseSinRatio(1f - t, dot) + b * CloseSinRatio(t, dot));
        return FarSlerp(a, b, dot, t);
    }

    /// <summary>The spherical interpolation of rotations further apart than <see cref="NlerpDot"/>, b on a's side (dot ≥ 0).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Quaternion FarSlerp(Quaternion a, Quaternion b, float dot, float t)
    {
        if (dot >= PolynomialDot)
        {
            return Quaternion.Normalize(a * SinRatio(1f - t, dot) + b * SinRatio(t, dot));
        }
        // Along the great circle from a towards the part of b orthogonal to a: one arc cosine and
        // one sine-cosine pair instead of the three sines of the textbook form.
        var orthogonal = Quaternion.Normalize(b - a * dot);
        var (sin, cos) = MathF.SinCos(MathF.Acos(dot) * t);
        return Quaternion.Normalize(a * cos + orthogonal * sin);
    }

    /// <summary>
    /// Rotations at most this far apart (the cosine of their 4D angle, 60 degrees) are interpolated
    /// with <see cref="SinRatio"/>, within 3e-7 of the exact result after normalising.
    /// </summary>
    private const float PolynomialDot = 0.5f;

    /// <summary>
    /// sin(t·θ) / sin(θ) for cos θ = <paramref name="cosine"/> in [0.5, 1], without trigonometry: the
    /// series of the ratio in powers of (cos θ − 1), eight terms in nested form, the last one
    /// scaled so the truncation error is spread over the range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SinRatio(float t, float cosine)
    {
        float x = cosine - 1f, s = t * t;
        float c = 1f + (Mu / (8f * 17f) * s - Mu * 8f / 17f) * x;
        c = 1f + (1f / (7f * 15f) * s - 7f / 15f) * x * c;
        c = 1f + (1f / (6f * 13f) * s - 6f / 13f) * x * c;
        c = 1f + (1f / (5f * 11f) * s - 5f / 11f) * x * c;
        c = 1f + (1f / (4f * 9f) * s - 4f / 9f) * x * c;
        c = 1f + (1f / (3f * 7f) * s - 3f / 7f) * x * c;
        c = 1f + (1f / (2f * 5f) * s - 2f / 5f) * x * c;
        c = 1f + (1f / (1f * 3f) * s - 1f / 3f) * x * c;
        return t * c;
    }

    /// <summary>sin(t·θ) / sin(θ) for close rotations (cos θ at least <see cref="NlerpDot"/>): two terms of the series.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float CloseSinRatio(float t, float cosine)
    {
        float x = cosine - 1f, s = t * t;
        float c = 1f + (1f / (2f * 5f) * s - 2f / 5f) * x;
        c = 1f + (1f / (1f * 3f) * s - 1f / 3f) * x * c;
        return t * c;
    }

    /// <summary>The scale of the series' last term that balances its truncation error.</summary>
    private const float Mu = 1.85298109240830f;
}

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

    /// <summary>Spherical interpolation along the shorter arc, normalised.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }
}

using System.Numerics;
using Engine;

namespace OrvyAvatar;

/// <summary>The turn and move limits the physics body steps with.</summary>
public static class BodyMath
{
    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>:
    /// <paramref name="to"/> once the two are within a millionth of the dot product, else the spherical
    /// interpolation by min(1, maxDegrees / angle), not clamped below.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Min(Math.Abs(Quaternion.Dot(from, to)), 1f);
        if (dot > 0.999999f) return to;
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        return SlerpUnclamped(from, to, Math.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Moves <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDistance"/>:
    /// <paramref name="to"/> when they are equal or the distance is within a non-negative limit.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        if (from == to) return to;
        var d = to - from;
        float length = d.Length();
        if (maxDistance >= 0f && length <= maxDistance) return to;
        return from + d / length * maxDistance;
    }

    /// <summary>Moves a value towards a target by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float from, float to, float maxDelta)
    {
        if (Math.Abs(to - from) <= maxDelta) return to;
        return from + Math.Sign(to - from) * maxDelta;
    }

    private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = Quaternion.Negate(b);
            cos = -cos;
        }
        if (cos > 0.9999f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        float angle = MathF.Acos(cos);
        float sin = MathF.Sin(angle);
        float wa = MathF.Sin((1f - t) * angle) / sin, wb = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's spatial conventions: left-handed, Y up, +Z forward; Euler angles in degrees applied
/// Z first, then X, then Y; angles read back each in [0, 360).
/// </summary>
public static class MathUtil
{
    /// <summary>Degrees to radians, with the engine's own constant so angles agree bit for bit.</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Radians to degrees.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>Two points are the same when their squared distance is below this.</summary>
    public const float PositionToleranceSquared = 9.9999994e-11f;

    /// <summary>Two rotations are the same when their dot product is above this.</summary>
    public const float RotationDotTolerance = 0.999999f;

    /// <summary>The rotation for Euler angles in degrees: Z applied first, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        return Quaternion.Normalize(y * x * z);
    }

    /// <summary>The rotation for Euler angles in degrees: Z applied first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>
    /// Decomposes a rotation into Euler angles in degrees, each in [0, 360). At the poles of X
    /// (±90°) the Z angle is zero and Y carries the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeSafe(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double r12 = 2.0 * (y * z - w * x);
        double ax, ay, az;
        if (Math.Abs(r12) < 0.9999995)
        {
            ax = Math.Asin(-r12);
            ay = Math.Atan2(2.0 * (x * z + w * y), 1.0 - 2.0 * (x * x + y * y));
            az = Math.Atan2(2.0 * (x * y + w * z), 1.0 - 2.0 * (x * x + z * z));
        }
        else
        {
            ax = r12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            ay = Math.Atan2(-2.0 * (x * z - w * y), 1.0 - 2.0 * (y * y + z * z));
            az = 0;
        }
        return new Vector3(WrapDegrees(ax), WrapDegrees(ay), WrapDegrees(az));
    }

    /// <summary>True when the squared distance between the points is below <see cref="PositionToleranceSquared"/>.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < PositionToleranceSquared;

    /// <summary>True when the dot product of the rotations is above <see cref="RotationDotTolerance"/>.</summary>
    public static bool ApproximatelyEqual(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > RotationDotTolerance;

    /// <summary>Normalises a quaternion; a zero or non-finite one becomes the identity.</summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !float.IsFinite(lengthSquared))
        {
            return Quaternion.Identity;
        }
        return Quaternion.Normalize(q);
    }

    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / Math.PI);
        degrees %= 360.0;
        if (degrees < 0)
        {
            degrees += 360.0;
        }
        float result = (float)degrees;
        return result >= 360f ? 0f : result;
    }
}

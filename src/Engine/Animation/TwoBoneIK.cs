using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The two-bone limb solver (upper arm, forearm, hand or thigh, shin, foot): bends the middle joint
/// so the end reaches the target, on the side of the hint, keeping both bone lengths.
/// </summary>
public static class TwoBoneIK
{
    private const float Epsilon = 1e-5f;

    /// <summary>
    /// World-space rotations to put in front of the upper and the middle bone's world rotations
    /// (upper first, then the middle bone, which the upper's turn has already carried along).
    /// A target out of reach is approached as far as the limb stretches.
    /// </summary>
    public static void Solve(Vector3 upper, Vector3 middle, Vector3 end, Vector3 target, Vector3 hint,
        out Quaternion upperDelta, out Quaternion middleDelta)
    {
        upperDelta = Quaternion.Identity;
        middleDelta = Quaternion.Identity;
        float upperLength = Vector3.Distance(upper, middle);
        float lowerLength = Vector3.Distance(middle, end);
        var toTarget = target - upper;
        float distance = toTarget.Length();
        if (upperLength < Epsilon || lowerLength < Epsilon || distance < Epsilon) return;

        var direction = toTarget / distance;
        distance = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + Epsilon, upperLength + lowerLength - Epsilon);
        var pole = hint - upper;
        pole -= Vector3.Dot(pole, direction) * direction;
        if (pole.LengthSquared() < Epsilon * Epsilon)
        {
            pole = middle - upper;
            pole -= Vector3.Dot(pole, direction) * direction;
        }
        if (pole.LengthSquared() < Epsilon * Epsilon) pole = AnyPerpendicular(direction);
        pole = Vector3.Normalize(pole);

        float cos = (upperLength * upperLength + distance * distance - lowerLength * lowerLength) / (2f * upperLength * distance);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var newMiddle = upper + direction * (upperLength * cos) + pole * (upperLength * sin);

        upperDelta = FromTo(middle - upper, newMiddle - upper);
        var carriedEnd = upper + Vector3.Transform(end - upper, upperDelta);
        var reachable = upper + direction * distance;
        middleDelta = FromTo(carriedEnd - newMiddle, reachable - newMiddle);
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(AnyPerpendicular(a), MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }
}

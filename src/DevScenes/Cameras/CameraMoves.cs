using System.Numerics;
using Engine;

namespace DevScenes;

/// <summary>The transform moves the developer cameras are made of: translations, orbits and clamps in degrees.</summary>
internal static class CameraMoves
{
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (normalised; a zero axis turns nothing).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis.LengthSquared() > 0f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad) : Quaternion.Identity;

    /// <summary>Moves <paramref name="t"/> by <paramref name="delta"/> in its own axes.</summary>
    public static void TranslateSelf(Transform t, Vector3 delta) => t.Position += t.TransformDirection(delta);

    /// <summary>Turns <paramref name="t"/> about the world axis <paramref name="axis"/> through <paramref name="point"/>: position and rotation both.</summary>
    public static void RotateAround(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        var q = AngleAxis(degrees, axis);
        t.Position = point + Vector3.Transform(t.Position - point, q);
        t.Rotation = q * t.Rotation;
    }

    /// <summary>Turns <paramref name="t"/> in place about a world axis.</summary>
    public static void Rotate(Transform t, Vector3 axis, float degrees) => t.Rotation = AngleAxis(degrees, axis) * t.Rotation;

    /// <summary>An angle brought once into [-360, 360] and clamped to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    /// <summary>The (pitch, yaw, roll) rotation in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z) => MathUtil.Euler(x, y, z);
}

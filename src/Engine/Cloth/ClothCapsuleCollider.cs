using System.Numerics;

namespace Engine.Cloth;

/// <summary>
/// A capsule cloth particles are kept out of: a segment of <see cref="height"/> along the
/// object's local <see cref="direction"/> axis (0 x, 1 y, 2 z) through <see cref="center"/>,
/// swept by <see cref="ClothCollider.radius"/>.
/// </summary>
public sealed class ClothCapsuleCollider : ClothCollider
{
    /// <summary>The segment's length between the two cap centres, local units.</summary>
    public float height = 0.2f;

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int direction = 1;

    /// <summary>The two cap centres in world space.</summary>
    public (Vector3 A, Vector3 B) WorldSegment
    {
        get
        {
            var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            var half = axis * (height * 0.5f);
            return (Transform.TransformPoint(center - half), Transform.TransformPoint(center + half));
        }
    }

    public override bool PushOut(ref Vector3 point, float margin) => PushOutOfSphere(ref point, Closest(point), WorldRadius + margin);

    public override float Distance(Vector3 point) => Vector3.Distance(point, Closest(point)) - WorldRadius;

    private Vector3 Closest(Vector3 point)
    {
        var (a, b) = WorldSegment;
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return a + ab * t;
    }
}

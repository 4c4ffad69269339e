using System.Numerics;

namespace Engine.Cloth;

/// <summary>
/// A shape cloth particles are kept out of, placed by its scene object. Colliders only answer
/// where a point must go; the simulations that list them do the pushing.
/// </summary>
public abstract class ClothCollider : Behaviour
{
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The shape's radius in the object's local units (scaled by the largest axis of the object's scale).</summary>
    public float radius = 0.05f;

    /// <summary>
    /// Moves <paramref name="point"/> (world space) to the nearest point at least
    /// <paramref name="margin"/> outside the shape; true when it was inside.
    /// </summary>
    public abstract bool PushOut(ref Vector3 point, float margin);

    /// <summary>The distance from a world point to the shape's surface, negative inside.</summary>
    public abstract float Distance(Vector3 point);

    /// <summary>The radius in world units.</summary>
    protected float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>Pushes a point out of a sphere of centre <paramref name="c"/>.</summary>
    protected static bool PushOutOfSphere(ref Vector3 point, Vector3 c, float r)
    {
        var d = point - c;
        float length = d.Length();
        if (length >= r)
        {
            return false;
        }

        var direction = length > 1e-6f ? d / length : Vector3.UnitZ;
        point = c + direction * r;
        return true;
    }
}

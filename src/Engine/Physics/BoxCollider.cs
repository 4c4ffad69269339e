using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, aligned with the collider's axes.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _size = Vector3.One;

    /// <summary>Full extents in the collider's space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            MarkShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale)
    {
        var size = Vector3.Abs(_size * scale);
        // The library refuses flat boxes; a sliver stands in for a zero extent.
        size = Vector3.Max(size, new Vector3(1e-4f));
        return new BoxShape(JitterMath.ToJ(size));
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// A shape for contacts, triggers and ray queries. It belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its object or above it; without one it is static, placed where its
/// transform is. A trigger makes no contact and reports overlaps through the trigger hooks.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized] private bool _isTrigger;
    [Serialized] private Vector3 _center;

    /// <summary>The shapes in the simulation, with the body that carries them (the owner's or a static one of this collider).</summary>
    internal readonly List<RigidBodyShape> Shapes = [];
    internal JBody? Host;
    internal JBody? StaticHost;
    internal Rigidbody? Owner;
    internal bool ShapeDirty = true;
    internal Quaternion PlacedRotation = Quaternion.Identity;
    internal Vector3 PlacedPosition;
    internal Vector3 PlacedScale = Vector3.One;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation = Quaternion.Identity;

    /// <summary>True: no contacts; overlaps raise the trigger hooks on both objects.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The shape's centre in the collider's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider (resolved at the next step or query).</summary>
    public Rigidbody? AttachedRigidbody => Owner ?? (IsAttached ? FindOwner() : null);

    /// <summary>Builds the shapes again at the next step or query; sizes changed.</summary>
    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        if (IsActiveAndEnabled) World.Current.GetSystem<PhysicsSystem>()?.MarkTopologyChanged();
    }

    /// <summary>True for colliders that only exist as static geometry.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>
    /// The shape in the collider's own space without the transform's scale applied to placement:
    /// <paramref name="scale"/> is the collider's world scale, to apply to sizes.
    /// </summary>
    internal abstract RigidBodyShape? CreateLocalShape(Vector3 scale);

    /// <summary>The shapes in the host body's frame, with the collider placed at <paramref name="rotation"/> and <paramref name="position"/> in it.</summary>
    internal virtual IEnumerable<RigidBodyShape> CreateShapes(Quaternion rotation, Vector3 position, Vector3 scale)
    {
        if (CreateLocalShape(scale) is not { } shape) yield break;
        yield return new TransformedShape(shape, PlacedTranslation(rotation, position, scale), JitterMath.ToJMatrix(rotation * ShapeRotation));
    }

    /// <summary>Moves the shapes to a new placement in the same host (the collider's object moved inside its body).</summary>
    internal virtual void MoveShapes(Quaternion rotation, Vector3 position, Vector3 scale)
    {
        foreach (var s in Shapes)
        {
            if (s is not TransformedShape t) continue;
            t.Translation = PlacedTranslation(rotation, position, scale);
            t.Transformation = JitterMath.ToJMatrix(rotation * ShapeRotation);
        }
    }

    private Jitter2.LinearMath.JVector PlacedTranslation(Quaternion rotation, Vector3 position, Vector3 scale) =>
        JitterMath.ToJ(position + Vector3.Transform(_center * scale, rotation));

    /// <summary>The triangle index a shape of this collider stands for; -1 for other colliders.</summary>
    internal virtual int TriangleIndexOf(RigidBodyShape shape) => -1;

    /// <summary>The turn of the library's shape inside the collider (capsules lie along their direction).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal Rigidbody? FindOwner()
    {
        if (AlwaysStatic) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Rigidbody>();
            if (body is not null && body.IsActiveAndEnabled) return body;
        }
        return null;
    }

    protected internal override void OnEnable() => PhysicsSystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => World.Current.GetSystem<PhysicsSystem>()?.Unregister(this);
}

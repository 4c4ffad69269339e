using System.Numerics;

namespace Engine.Physics;

/// <summary>What a ray hit: where, the surface normal there, how far along the ray, and which collider.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point, in world space.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    /// <summary>The collider hit.</summary>
    public Collider? collider;

    /// <summary>The index of the triangle hit in a mesh collider's mesh (the first index of the triangle / 3); -1 for other colliders.</summary>
    public int triangleIndex;

    /// <summary>The rigid body of the collider hit, or null for a static collider.</summary>
    public readonly Rigidbody? rigidbody => collider?.AttachedRigidbody;

    /// <summary>The transform of the collider hit.</summary>
    public readonly Transform? transform => collider?.Transform;
}

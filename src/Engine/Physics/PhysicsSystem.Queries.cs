/*
 * Casts rays against the library world and fills in the hit from the collider that owns the shape
 * struck. Raycast first resolves topology changes and moves static hosts, so a query between steps
 * sees static colliders where they now stand. The _shapeOwners map leads from library shapes back
 * to colliders, both in the Accept filter and for the result.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    internal bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        hit.triangleIndex = -1;
        ResolveTopology();
        SyncStatics();
        var origin = JitterMath.ToJ(ray.Origin);
        var direction = JitterMath.ToJ(ray.Direction);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, direction, Accept, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin, direction, maxDistance, Accept, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider)) return false;
        hit.collider = collider;
        // Lambda is a distance because Ray keeps its direction at unit length.
        hit.distance = lambda;
        hit.point = ray.GetPoint(lambda);
        hit.normal = JitterMath.ToN(normal);
        hit.triangleIndex = collider.TriangleIndexOf(shape);
        return true;

        // The ray passes through triggers and unowned shapes; a collider on layer 3 is hit only if
        // layerMask has bit 3 (value 8) set.
        bool Accept(IDynamicTreeProxy candidate) =>
            candidate is RigidBodyShape s && _shapeOwners.TryGetValue(s, out var c) && !c.IsTrigger && (layerMask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>Static colliders stand where their transforms are, for queries between steps.</summary>
    private void SyncStatics()
    {
        foreach (var collider in _colliders)
        {
            if (collider.StaticHost is not { } host) continue;
            var p = collider.Transform.Position;
            var r = collider.Transform.Rotation;
            // The pose stored below makes later calls skip this collider until its transform
            // changes again.
            if (!Moved(p, r, collider.LastPosition, collider.LastRotation)) continue;
            host.Position = JitterMath.ToJ(p);
            host.Orientation = JitterMath.ToJ(r);
            collider.LastPosition = p;
            collider.LastRotation = r;
        }
    }
}

/*
 * Decides which shape pairs the physics library may test and which contacts it keeps. The library
 * world calls PairFilter and ContactFilter, which forward to MayCollide before the exact test and
 * to KeepContact once a contact is found. MayCollide reads the ignored collider pairs and joint
 * pair counts that the other methods maintain; KeepContact fills the overlap set that
 * DispatchTriggers reads after the step.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly HashSet<(int, int)> _ignoredColliders = [];
    /// <summary>
    /// How many joints hold each body pair apart: with two joints on one pair the count is 2, and
    /// the pair may touch again only after both are removed.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), int> _jointPairs = [];
    private readonly INarrowPhaseFilter? _defaultNarrowPhase;

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var key = Key(a.InstanceId, b.InstanceId);
        if (ignore) _ignoredColliders.Add(key);
        else _ignoredColliders.Remove(key);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(Key(a.InstanceId, b.InstanceId));

    internal void JointFilterChanged(Joint joint)
    {
        if (!_joints.Contains(joint)) return;
        // Removal comes first because AddJointPair does nothing while PairKey is set.
        RemoveJointPair(joint);
        AddJointPair(joint);
    }

    /// <summary>Keeps the two bodies of a joint from touching (unless it lets them), whether or not its constraints are made.</summary>
    private void AddJointPair(Joint joint)
    {
        if (joint.PairKey is not null || joint.EnableCollision || joint.Body?.Body is not { } b2) return;
        var connected = joint.ConnectedBody;
        // A connected body that is destroyed or has no simulation body leaves PairKey null, so a
        // later call can still add the pair.
        if (connected is not null && (!connected.IsAlive() || connected.Body is null)) return;
        var b1 = connected?.Body ?? _world.NullBody;
        var key = Key(b1.RigidBodyId, b2.RigidBodyId);
        _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
        // Kept on the joint so removal finds the same count even when its bodies have since gone
        // or changed.
        joint.PairKey = key;
    }

    private void RemoveJointPair(Joint joint)
    {
        if (joint.PairKey is not { } key) return;
        joint.PairKey = null;
        if (_jointPairs.TryGetValue(key, out int count))
        {
            if (count <= 1) _jointPairs.Remove(key);
            else _jointPairs[key] = count - 1;
        }
    }

    /// <summary>
    /// Puts the smaller id first, so (7, 3) and (3, 7) both give (3, 7).
    /// </summary>
    private static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    /// <summary>Whether two shapes may touch: not ignored as colliders, as layers, or as the two bodies of a joint.</summary>
    private bool MayCollide(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
        if (!_shapeOwners.TryGetValue(sa, out var a) || !_shapeOwners.TryGetValue(sb, out var b)) return true;
        if (Physics.LayersIgnore(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(Key(a.InstanceId, b.InstanceId))) return false;
        if (_jointPairs.Count > 0 && sa.RigidBody is JBody ba && sb.RigidBody is JBody bb && _jointPairs.ContainsKey(Key(ba.RigidBodyId, bb.RigidBodyId))) return false;
        return true;
    }

    /// <summary>Pairs with a trigger become overlaps instead of contacts.</summary>
    private bool KeepContact(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_shapeOwners.TryGetValue(shapeA, out var a) && _shapeOwners.TryGetValue(shapeB, out var b) && (a.IsTrigger || b.IsTrigger))
        {
            // Two shapes of one collider give no overlap. The set is filled without a lock, which
            // relies on the step running single-threaded (the false passed to Step).
            if (!ReferenceEquals(a, b)) _overlaps.Add(new OverlapPair(a, b));
            return false;
        }
        // Other pairs go to the filter the library had before ContactFilter replaced it; without
        // one the contact is kept.
        return _defaultNarrowPhase?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => system.MayCollide(proxyA, proxyB);
    }

    private sealed class ContactFilter(PhysicsSystem system) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            system.KeepContact(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}

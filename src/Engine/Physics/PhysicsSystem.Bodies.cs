/*
 * Keeps scene transforms and the physics library's bodies, shapes and joints in agreement around a
 * step. ResolveTopology attaches colliders to bodies or static hosts and recentres mass; PushPoses
 * carries transforms, move requests and forces in; BuildAndUpdateJoints prepares constraints;
 * PullPoses writes results back. The library places a body at its centre of mass while transforms
 * hold its origin, so poses are converted through CenterOfMass on the way in. A kinematic body's
 * move targets outlive PushPoses and are cleared by PullPoses, so both must run around the same
 * step.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Square of 1e-5 units, the distance below which a pose counts as unmoved.
    /// </summary>
    private const float MovedPositionSquared = 1e-10f;
    /// <summary>
    /// A quaternion dot is the cosine of half the angle between them, so this tolerates a turn of
    /// about 0.001 radians.
    /// </summary>
    private const float MovedRotationDot = 0.9999999f;

    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch set of bodies that gained or lost shapes, refilled by each ResolveTopology that has
    /// work to do.
    /// </summary>
    private readonly HashSet<Rigidbody> _massChanged = [];

    /// <summary>Bodies made, colliders given to their bodies (or made static), bodies put parents first.</summary>
    private void ResolveTopology()
    {
        if (!_topologyDirty) return;
        _topologyDirty = false;
        // Bodies come before colliders because AttachShapes falls back to a static host when the
        // owner has no library body yet.
        foreach (var body in _bodies)
            if (body.Body is null) body.CreateBody(_world);
        _massChanged.Clear();
        foreach (var collider in _colliders)
        {
            var owner = collider.FindOwner();
            // A static collider has no Owner, so its StaticHost is what shows that it was already
            // placed.
            bool placed = collider.Owner is not null || collider.StaticHost is not null;
            if (placed && !collider.ShapeDirty && ReferenceEquals(owner, collider.Owner)) continue;
            // The old owner must be noted before RemoveShapes clears it; it lost shapes and needs
            // a new centre of mass too.
            if (collider.Owner is { } previous) _massChanged.Add(previous);
            RemoveShapes(collider);
            AttachShapes(collider, owner);
            if (owner is not null) _massChanged.Add(owner);
        }
        // Runs after the collider loop so that a body with several changed colliders is recentred
        // once, over its final set of shapes.
        foreach (var body in _massChanged)
            if (body.Body is not null) CentreMass(body);
        // Counts ancestors, so a root has depth 0 and its grandchild 2. Sorting by it lets
        // PullPoses write a parent before its children; the other way round, the parent's move
        // would drag a child already placed.
        foreach (var body in _bodies)
        {
            int depth = 0;
            for (var t = body.Transform.Parent; t is not null; t = t.Parent) depth++;
            body.Depth = depth;
        }
        _bodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>
    /// Puts a body's centre of mass at the volume-weighted centre of its solid shapes (its origin
    /// without any) and takes their inertia. The body's origin stays where it is; the joints on it are
    /// made again from their recorded poses, since the library anchors them to the centre of mass.
    /// </summary>
    private void CentreMass(Rigidbody rb)
    {
        var body = rb.Body!;
        float volume = 0f;
        var weighted = JVector.Zero;
        bool movable = true;
        foreach (var shape in body.Shapes)
        {
            // One shape without an adjustable Translation is enough to leave the centre of mass
            // where it is.
            movable &= shape is TransformedShape;
            if (IsTriggerShape(shape)) continue;
            shape.CalculateMassInertia(out _, out var com, out float mass);
            volume += mass;
            weighted += com * mass;
        }
        // Shape centres are measured from the current centre of mass, so this is a correction to
        // it, not a new absolute value. Masses 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3; the
        // shapes then sit at -3 and 1, which balance. Without solid volume the centre returns to
        // the origin.
        var shift = !movable ? Vector3.Zero : volume > 0f ? JitterMath.ToN(weighted) / volume : -rb.CenterOfMass;
        if (shift != Vector3.Zero)
        {
            var jShift = JitterMath.ToJ(shift);
            // Shapes go back by the shift while the body goes forward by it, turned into world
            // axes, so nothing moves in the world.
            foreach (var shape in body.Shapes) ((TransformedShape)shape).Translation -= jShift;
            body.Position += JitterMath.ToJ(Vector3.Transform(shift, JitterMath.ToN(body.Orientation)));
            rb.CenterOfMass += shift;
            // Releasing clears Built, so BuildAndUpdateJoints makes the joint again against the
            // new centre.
            foreach (var joint in _joints)
                if (joint.Built && (ReferenceEquals(joint.Body1, body) || ReferenceEquals(joint.Body2, body))) ReleaseJoint(joint);
        }
        // Needs its own pass after the shift, because a shape's inertia depends on the translation
        // it has just been given.
        var inertia = default(JSymmetricMatrix);
        foreach (var shape in body.Shapes)
        {
            if (IsTriggerShape(shape)) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out _);
            inertia += shapeInertia;
        }
        rb.ShapeVolume = volume;
        rb.ShapeInertia = inertia;
        rb.ApplyMass();
    }

    private bool IsTriggerShape(RigidBodyShape shape) => _shapeOwners.TryGetValue(shape, out var collider) && collider.IsTrigger;

    /// <summary>Where the library keeps a body whose origin and rotation are these: at its centre of mass.</summary>
    private static JVector CentreOf(Rigidbody rb, Vector3 origin, Quaternion rotation) => JitterMath.ToJ(origin + Vector3.Transform(rb.CenterOfMass, rotation));

    /// <summary>
    /// Expects a collider without shapes, since it appends to Shapes; ResolveTopology calls
    /// RemoveShapes first, which also sets the dirty flag that is cleared here.
    /// </summary>
    private void AttachShapes(Collider collider, Rigidbody? owner)
    {
        collider.ShapeDirty = false;
        collider.Owner = owner;
        var scale = collider.Transform.LossyScale;
        collider.PlacedScale = scale;
        JBody host;
        if (owner?.Body is { } body)
        {
            host = body;
            RelativePose(collider.Transform, owner.Transform, out collider.PlacedRotation, out collider.PlacedPosition);
        }
        else
        {
            // An owner without a library body is not recorded, so the next ResolveTopology sees a
            // different owner and attaches the collider again.
            collider.Owner = null;
            host = _world.CreateRigidBody();
            host.MotionType = MotionType.Static;
            host.Position = JitterMath.ToJ(collider.Transform.Position);
            host.Orientation = JitterMath.ToJ(collider.Transform.Rotation);
            collider.StaticHost = host;
            // The host itself carries the world pose, so the shapes sit at its origin and only
            // scale is built into them.
            collider.PlacedRotation = Quaternion.Identity;
            collider.PlacedPosition = Vector3.Zero;
            collider.LastPosition = collider.Transform.Position;
            collider.LastRotation = collider.Transform.Rotation;
        }
        collider.Host = host;
        // The library's body frame has its origin at the centre of mass.
        var origin = collider.PlacedPosition - (collider.Owner?.CenterOfMass ?? Vector3.Zero);
        // PlacedPosition stays relative to the owner's origin, so PushPoses can compare it
        // whatever the centre of mass does; only the shapes get the offset. A collider at 2 with
        // the centre at 0.5 is created at 1.5.
        foreach (var shape in collider.CreateShapes(collider.PlacedRotation, origin, scale))
        {
            // Preserve leaves the body's mass and inertia alone while shapes are added; CentreMass
            // sets them once afterwards.
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shapes.Add(shape);
            _shapeOwners[shape] = collider;
        }
    }

    private void RemoveShapes(Collider collider)
    {
        // With the host invalid or the world disposed the library is left alone, but the
        // bookkeeping below is still cleared.
        if (collider.Host is { } host && host.IsValid && !_world.IsDisposed)
        {
            foreach (var shape in collider.Shapes)
                if (ReferenceEquals(shape.RigidBody, host)) host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        foreach (var shape in collider.Shapes) _shapeOwners.Remove(shape);
        collider.Shapes.Clear();
        // The static host was made for this collider alone and goes with it; an owner's body
        // stays.
        if (collider.StaticHost is { } staticHost && staticHost.IsValid && !_world.IsDisposed) _world.Remove(staticHost);
        collider.StaticHost = null;
        collider.Host = null;
        collider.Owner = null;
        collider.ShapeDirty = true;
    }

    /// <summary>
    /// The offset is turned into the frame's axes but not divided by its scale: a child 2 above a
    /// frame rolled 180 degrees about Z is at (0, -2, 0).
    /// </summary>
    private static void RelativePose(Transform child, Transform frame, out Quaternion rotation, out Vector3 position)
    {
        var inverse = Quaternion.Inverse(frame.Rotation);
        rotation = Quaternion.Normalize(inverse * child.Rotation);
        position = Vector3.Transform(child.Position - frame.Position, inverse);
    }

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation.
    /// </summary>
    private static bool Moved(Vector3 p0, Quaternion r0, Vector3 p1, Quaternion r1) =>
        Vector3.DistanceSquared(p0, p1) > MovedPositionSquared || Math.Abs(Quaternion.Dot(r0, r1)) < MovedRotationDot;

    /// <summary>The simulation takes the transforms' word: static colliders and teleported bodies move, kinematic bodies get the velocity of their move.</summary>
    private void PushPoses(float dt)
    {
        foreach (var collider in _colliders)
        {
            if (collider.StaticHost is { } host)
            {
                var p = collider.Transform.Position;
                var r = collider.Transform.Rotation;
                if (Moved(p, r, collider.LastPosition, collider.LastRotation))
                {
                    host.Position = JitterMath.ToJ(p);
                    host.Orientation = JitterMath.ToJ(r);
                    collider.LastPosition = p;
                    collider.LastRotation = r;
                }
            }
            else if (collider.Owner is { } owner)
            {
                RelativePose(collider.Transform, owner.Transform, out var rotation, out var position);
                var scale = collider.Transform.LossyScale;
                if (scale != collider.PlacedScale)
                {
                    // Scale is built into the shapes when they are created, so a change means
                    // making them again rather than moving them.
                    collider.ShapeDirty = true;
                    _topologyDirty = true;
                }
                else if (Moved(position, rotation, collider.PlacedPosition, collider.PlacedRotation))
                {
                    collider.MoveShapes(rotation, position - owner.CenterOfMass, scale);
                    owner.WakeUp();
                    collider.PlacedPosition = position;
                    collider.PlacedRotation = rotation;
                }
            }
        }
        // Done once for all rescaled colliders, and before the body loop: it may change the
        // CenterOfMass that loop reads, and it sorts the list being looped over.
        if (_topologyDirty) ResolveTopology();

        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body) continue;
            if (rb.IsKinematic)
            {
                var targetPosition = rb.MoveTargetPosition ?? rb.Transform.Position;
                var targetRotation = rb.MoveTargetRotation ?? rb.Transform.Rotation;
                // The body is not placed but given the speed that covers the gap in dt, which must
                // be positive: 0.1 units in 0.02 s gives 5 units per second. Using the target
                // rotation for the centre includes the arc it travels when the body turns about
                // its origin.
                body.Velocity = JitterMath.ToJ((JitterMath.ToN(CentreOf(rb, targetPosition, targetRotation)) - JitterMath.ToN(body.Position)) / dt);
                body.AngularVelocity = JitterMath.ToJ(JitterMath.AngularVelocity(JitterMath.ToN(body.Orientation), targetRotation, dt));
            }
            else
            {
                var p = rb.Transform.Position;
                var r = rb.Transform.Rotation;
                // An explicit request wins; otherwise a transform that differs from the last
                // synced pose was moved from outside and counts as a teleport. Null leaves the
                // simulation's value in place.
                Vector3? origin = rb.MoveTargetPosition ?? (Vector3.DistanceSquared(p, rb.LastPosition) > MovedPositionSquared ? p : null);
                Quaternion? rotation = rb.MoveTargetRotation ?? (Math.Abs(Quaternion.Dot(r, rb.LastRotation)) < MovedRotationDot ? r : null);
                if (origin is not null || rotation is not null)
                {
                    // Placing the origin or turning about it moves the centre of mass.
                    var o = origin ?? rb.Position;
                    var q = rotation ?? JitterMath.ToN(body.Orientation);
                    body.Orientation = JitterMath.ToJ(q);
                    body.Position = CentreOf(rb, o, q);
                    rb.WakeUp();
                }
                if (rb.PendingForce != Vector3.Zero)
                {
                    // The force enters as one velocity change for the whole step: 100 N on 2 kg
                    // over 0.02 s adds 1 m/s.
                    body.Velocity = JitterMath.ToJ(JitterMath.ToN(body.Velocity) + rb.PendingForce * (dt / rb.Mass));
                    rb.WakeUp();
                }
                // The request is fulfilled by now for a dynamic body; a kinematic one keeps it so
                // that PullPoses knows to write the transform.
                rb.MoveTargetPosition = null;
                rb.MoveTargetRotation = null;
            }
            rb.PendingForce = Vector3.Zero;
        }
    }

    /// <summary>Dynamic bodies write their poses to their transforms, parents first; kinematic bodies moved by request do too.</summary>
    private void PullPoses(float dt, int subSteps)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body) continue;
            // A kinematic body without a request was following its transform, so there is nothing
            // to write back.
            bool write = !rb.IsKinematic || rb.MoveTargetPosition is not null || rb.MoveTargetRotation is not null;
            if (!rb.IsKinematic && rb.MaxAngularVelocity > 0f)
            {
                var w = JitterMath.ToN(body.AngularVelocity);
                float speed = w.Length();
                // Scales the whole vector, keeping the axis: 14 rad/s under a limit of 7 is
                // halved. A limit of 0 or less switches this off.
                if (speed > rb.MaxAngularVelocity) body.AngularVelocity = JitterMath.ToJ(w * (rb.MaxAngularVelocity / speed));
            }
            if (write)
            {
                rb.Transform.Position = rb.Position;
                rb.Transform.Rotation = JitterMath.ToN(body.Orientation);
            }
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
            // Comes after the write, so that PushPoses does not take the simulation's own result
            // for a teleport.
            rb.SyncLastPose();
        }
        foreach (var joint in _joints)
            if (joint.Built) joint.ReadForces(dt, subSteps);
    }

    private void BuildAndUpdateJoints(float dt, int subSteps)
    {
        foreach (var joint in _joints)
        {
            if (!joint.Constrains)
            {
                if (joint.Built) joint.ReleaseConstraints();
                // The pair is still registered, since the collision filter applies even while
                // nothing holds the bodies together.
                AddJointPair(joint);
                continue;
            }
            // A joint whose bodies are not ready is skipped and tried again on the next call.
            if (!joint.Built && !TryBuild(joint)) continue;
            joint.UpdateConstraints(dt, subSteps);
        }
    }

    /// <summary>Makes a joint's constraints once both bodies exist, with the bodies standing in the poses recorded when the joint was made.</summary>
    private bool TryBuild(Joint joint)
    {
        if (joint.Body?.Body is not { } body2) return false;
        JBody body1;
        var connected = joint.ConnectedBody;
        // Only a true null joins to the world; a connected body that is destroyed or not yet
        // created makes the build fail instead.
        if (connected is null) body1 = _world.NullBody;
        else if (connected.IsAlive() && connected.Body is { } b) body1 = b;
        else return false;
        if (ReferenceEquals(body1, body2)) return false;

        // Current poses are saved because the constraints take their rest state from where the
        // bodies stand. If they were made 1 unit apart and are now 3 apart, the constraints are
        // still created for 1.
        var p1 = body1.Position;
        var o1 = body1.Orientation;
        var p2 = body2.Position;
        var o2 = body2.Orientation;
        // The world's null body is shared by joints without a connected body and must not be
        // moved.
        bool moveFirst = !ReferenceEquals(body1, _world.NullBody);
        if (moveFirst)
        {
            body1.Position = CentreOf(connected!, joint.MadeConnectedPosition, joint.MadeConnectedRotation);
            body1.Orientation = JitterMath.ToJ(joint.MadeConnectedRotation);
        }
        body2.Position = CentreOf(joint.Body!, joint.MadePosition, joint.MadeRotation);
        body2.Orientation = JitterMath.ToJ(joint.MadeRotation);
        // The finally block puts the bodies back even if creation throws, and Built is set only
        // after it succeeds.
        try
        {
            joint.Body1 = body1;
            joint.Body2 = body2;
            joint.CreateConstraints(_world, body1, body2);
            joint.Built = true;
        }
        finally
        {
            if (moveFirst)
            {
                body1.Position = p1;
                body1.Orientation = o1;
            }
            body2.Position = p2;
            body2.Orientation = o2;
        }
        AddJointPair(joint);
        // A sleeping body would not react to its new constraints.
        joint.Body!.WakeUp();
        connected?.WakeUp();
        return true;
    }

    /// <summary>
    /// Drops the collision pair as well as the constraints, unlike the plain ReleaseConstraints
    /// call for a joint that has stopped constraining.
    /// </summary>
    private void ReleaseJoint(Joint joint)
    {
        RemoveJointPair(joint);
        joint.ReleaseConstraints();
    }
}

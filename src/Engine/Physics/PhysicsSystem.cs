using Engine.Animation;

namespace Engine.Physics;

/// <summary>
/// Runs the simulation of a world on the physics library, one library world per engine world. Its
/// fixed-step handler runs after the animation system's, so each fixed step is: fixed-step hooks,
/// physics-mode animators with their IK and move passes, then bodies and colliders are brought in
/// line with their transforms, the library steps (sub-steps and solver iterations from
/// <see cref="Physics"/>), dynamic poses are written back to transforms (parents first) and the
/// trigger hooks run. Made for a world when its first physics component is enabled.
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem
{
    private readonly Jitter2.World _world = new();
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Joint> _joints = [];
    private bool _topologyDirty = true;
    private bool _attached;
    private float _dampedStep;

    private PhysicsSystem()
    {
        // Bodies sleep only where they ask to (Rigidbody.SleepVelocity); the others never get ready to.
        _world.AllowDeactivation = true;
        _world.Gravity = JitterMath.ToJ(Physics.Gravity);
        _defaultNarrowPhase = _world.NarrowPhaseFilter;
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.NarrowPhaseFilter = new ContactFilter(this);
    }

    /// <summary>The system of <paramref name="world"/>, added when missing (after the animation system, which it needs to follow).</summary>
    public static PhysicsSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<PhysicsSystem>();
        if (system is null)
        {
            AnimationSystem.For(world);
            system = new PhysicsSystem();
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>Bodies in the simulation (for tests and diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    public void Attach(World world)
    {
        world.AddStageHandler(FrameStage.FixedStep, RunFixedStep);
        _attached = true;
    }

    public void Detach(World world)
    {
        world.RemoveStageHandler(FrameStage.FixedStep, RunFixedStep);
        _attached = false;
        foreach (var joint in _joints) joint.ReleaseConstraints();
        foreach (var collider in _colliders) RemoveShapes(collider);
        foreach (var body in _bodies) body.ReleaseBody();
        _joints.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _shapeOwners.Clear();
        _overlaps.Clear();
        _previousOverlaps.Clear();
        _world.Dispose();
    }

    internal void MarkTopologyChanged() => _topologyDirty = true;

    internal void Register(Rigidbody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
        _topologyDirty = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (!_bodies.Remove(body)) return;
        foreach (var joint in _joints)
        {
            if (joint.Built && (ReferenceEquals(joint.Body1, body.Body) || ReferenceEquals(joint.Body2, body.Body))) ReleaseJoint(joint);
            else if (ReferenceEquals(joint.Body, body) || ReferenceEquals(joint.ConnectedBody, body)) RemoveJointPair(joint);
        }
        foreach (var collider in _colliders)
            if (ReferenceEquals(collider.Owner, body)) RemoveShapes(collider);
        body.ReleaseBody();
        _topologyDirty = true;
    }

    internal void Register(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
        collider.ShapeDirty = true;
        _topologyDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (!_colliders.Remove(collider)) return;
        RemoveShapes(collider);
        ForgetOverlaps(collider);
        _topologyDirty = true;
    }

    internal void Register(Joint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void Unregister(Joint joint)
    {
        if (_joints.Remove(joint)) ReleaseJoint(joint);
    }

    internal void RebuildJoint(Joint joint)
    {
        if (!_joints.Contains(joint)) return;
        ReleaseJoint(joint);
        joint.RecordMadePose();
    }

    /// <summary>The project settings, handed on only when they changed (the library resets state on some of them).</summary>
    private void ApplySettings(float dt, int subSteps)
    {
        // Drags are handed on per step; a new step length changes them all.
        if (dt != _dampedStep)
        {
            _dampedStep = dt;
            foreach (var body in _bodies) body.ApplyDamping();
        }
        if (_world.SubstepCount != subSteps) _world.SubstepCount = subSteps;
        var iterations = (Physics.SolverIterations, Physics.RelaxationIterations);
        if (_world.SolverIterations != iterations) _world.SolverIterations = iterations;
        var gravity = JitterMath.ToJ(Physics.Gravity);
        if (!_world.Gravity.Equals(gravity))
        {
            _world.Gravity = gravity;
            foreach (var body in _bodies) body.WakeUp();
        }
    }

    private void RunFixedStep()
    {
        if (!_attached) return;
        float dt = Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        int subSteps = Physics.SubSteps;
        ApplySettings(dt, subSteps);

        ResolveTopology();
        PushPoses(dt);
        BuildAndUpdateJoints(dt, subSteps);
        _overlaps.Clear();
        _world.Step(dt, false);
        PullPoses(dt, subSteps);
        DispatchTriggers();
    }
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the simulation. Dynamic bodies are moved by forces, contacts and joints and
/// their transforms follow after every fixed step; kinematic bodies follow their transform (or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>) and push dynamic ones with the velocity of
/// that move. The colliders of the object and of the children without a body of their own make its
/// shape, and its solid colliders where its mass lies (<see cref="CenterOfMass"/>).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [Serialized] private float _mass = 1f;
    [Serialized] private bool _isKinematic;
    [Serialized] private bool _useGravity = true;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _freezeRotation;
    [Serialized] private bool _customInertia;
    [Serialized] private Vector3 _inertiaTensor = Vector3.One;
    [Serialized] private Quaternion _inertiaTensorRotation = Quaternion.Identity;
    [Serialized] private CollisionDetectionMode _collisionDetectionMode;
    [Serialized] private float _maxAngularVelocity = Physics.DefaultMaxAngularVelocity;
    [Serialized] private float _sleepVelocity;
    [Serialized] private float _sleepAngularVelocity;

    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;
    private bool _hasPendingVelocity;
    private bool _hasPendingAngularVelocity;

    /// <summary>The body in the simulation while the component is enabled and the world has stepped or been queried.</summary>
    internal JBody? Body { get; set; }

    internal Vector3 PendingForce;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation = Quaternion.Identity;
    internal int Depth;

    // The solid shapes' volume and their inertia at unit density about the centre of mass, as of the
    // last change of the body's colliders.
    internal float ShapeVolume;
    internal JSymmetricMatrix ShapeInertia;

    /// <summary>How long a body and everything joined to it must stay below their sleep speeds before they sleep.</summary>
    internal static readonly TimeSpan SleepDelay = TimeSpan.FromSeconds(1);

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is positive and finite.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>True: the body follows its transform and is not moved by the simulation.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is { } body)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                ApplyAllowedMotion();
                if (!value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
                SyncLastPose();
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } body) body.AffectedByGravity = value;
            WakeUp();
        }
    }

    /// <summary>Linear drag, per second (0 or more).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, per second (0 or more).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>True: the simulation never turns the body (only translations are allowed).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            ApplyAllowedMotion();
        }
    }

    /// <summary>
    /// The principal moments of inertia (in the frame <see cref="InertiaTensorRotation"/> of the body).
    /// Setting them keeps them until <see cref="ResetInertiaTensor"/>; until then they come from the shapes.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Moments of inertia are positive.");
            _inertiaTensor = value;
            _customInertia = true;
            ApplyMass();
        }
    }

    /// <summary>The frame of the principal moments, relative to the body.</summary>
    public Quaternion InertiaTensorRotation
    {
        get => _inertiaTensorRotation;
        set
        {
            _inertiaTensorRotation = MathUtil.NormalizeSafe(value);
            ApplyMass();
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (Body is { } body) body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>
    /// The speed, metres per second, below which the body may fall asleep: once it and every body it
    /// touches or is jointed to have stayed below their sleep speeds (this and <see cref="SleepAngularVelocity"/>)
    /// for a second, the simulation stops moving them and they read as still, until something wakes
    /// them: a moving body's contact, a force, a move or a change of their settings, a driven joint.
    /// 0 (the default) for either speed: the body never sleeps, and neither do the bodies it touches.
    /// </summary>
    public float SleepVelocity
    {
        get => _sleepVelocity;
        set
        {
            _sleepVelocity = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            ApplySleep();
        }
    }

    /// <summary>The angular speed, radians per second, below which the body may fall asleep (see <see cref="SleepVelocity"/>).</summary>
    public float SleepAngularVelocity
    {
        get => _sleepAngularVelocity;
        set
        {
            _sleepAngularVelocity = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            ApplySleep();
        }
    }

    /// <summary>True while the simulation lets the body sleep (see <see cref="SleepVelocity"/>).</summary>
    public bool IsSleeping => Body is { IsActive: false };

    /// <summary>The largest angular speed the simulation leaves the body, radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = Math.Max(0f, value);
    }

    /// <summary>World-space velocity of the centre of mass, metres per second; zero while asleep.</summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? body.IsActive ? JitterMath.ToN(body.Velocity) : Vector3.Zero : _hasPendingVelocity ? _pendingVelocity : Vector3.Zero;
        set
        {
            if (Body is { } body)
            {
                body.Velocity = JitterMath.ToJ(value);
                WakeUp();
            }
            else { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    /// <summary>World-space angular velocity, radians per second; zero while asleep.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? body.IsActive ? JitterMath.ToN(body.AngularVelocity) : Vector3.Zero : _hasPendingAngularVelocity ? _pendingAngularVelocity : Vector3.Zero;
        set
        {
            if (Body is { } body)
            {
                body.AngularVelocity = JitterMath.ToJ(value);
                WakeUp();
            }
            else { _pendingAngularVelocity = value; _hasPendingAngularVelocity = true; }
        }
    }

    /// <summary>
    /// Where the mass is centred, relative to the transform's origin in the body's turned frame: the
    /// volume-weighted centre of its solid colliders (triggers weigh nothing), the origin without any.
    /// It follows the colliders the body gains, loses or resizes, not a collider's moves inside the
    /// body. Gravity and forces act there, and a body turns about it; a limb whose colliders lie along
    /// its bone hangs from its joint by their weight.
    /// </summary>
    public Vector3 CenterOfMass { get; internal set; }

    /// <summary>The world position of the body's origin (its transform's) in the simulation; its transform's until it has stepped.</summary>
    public Vector3 Position => Body is { } body ? JitterMath.ToN(body.Position) - Vector3.Transform(CenterOfMass, JitterMath.ToN(body.Orientation)) : Transform.Position;

    /// <summary>The body's world rotation in the simulation (its transform's until it has stepped).</summary>
    public Quaternion Rotation => Body is { } body ? JitterMath.ToN(body.Orientation) : Transform.Rotation;

    /// <summary>Adds a force (newtons, world space) for the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) throw new ArgumentException("A force is finite.", nameof(force));
        PendingForce += force;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next fixed step: a kinematic body gets
    /// the velocity of that move (so it pushes what is in its way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position) => MoveTargetPosition = position;

    /// <summary>Turns the body to <paramref name="rotation"/> in the next fixed step, as <see cref="MovePosition"/> does.</summary>
    public void MoveRotation(Quaternion rotation) => MoveTargetRotation = MathUtil.NormalizeSafe(rotation);

    /// <summary>Wakes the body (and what it touches or is jointed to) at the start of the next fixed step.</summary>
    public void WakeUp()
    {
        if (Body is { } body && body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>Goes back to the inertia computed from the shapes.</summary>
    public void ResetInertiaTensor()
    {
        _customInertia = false;
        ApplyMass();
    }

    internal void CreateBody(Jitter2.World world)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        body.Position = JitterMath.ToJ(Transform.Position);
        body.Orientation = JitterMath.ToJ(Transform.Rotation);
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _collisionDetectionMode == CollisionDetectionMode.Continuous;
        Body = body;
        ApplySleep();
        ApplyAllowedMotion();
        ApplyDamping();
        ApplyMass();
        if (_hasPendingVelocity) body.Velocity = JitterMath.ToJ(_pendingVelocity);
        if (_hasPendingAngularVelocity) body.AngularVelocity = JitterMath.ToJ(_pendingAngularVelocity);
        _hasPendingVelocity = _hasPendingAngularVelocity = false;
        SyncLastPose();
    }

    internal void ReleaseBody()
    {
        if (Body is { } body)
        {
            _pendingVelocity = JitterMath.ToN(body.Velocity);
            _pendingAngularVelocity = JitterMath.ToN(body.AngularVelocity);
            if (!body.World.IsDisposed && body.IsValid) body.World.Remove(body);
        }
        Body = null;
    }

    internal void SyncLastPose()
    {
        if (!IsAttached) return;
        LastPosition = Transform.Position;
        LastRotation = Transform.Rotation;
    }

    /// <summary>Mass and inertia from the settings: explicit moments in their frame, or the shapes' scaled to the mass.</summary>
    internal void ApplyMass()
    {
        if (Body is not { } body) return;
        WakeUp();
        if (_customInertia)
        {
            var r = Matrix4x4.CreateFromQuaternion(_inertiaTensorRotation);
            // R · diag(I) · Rᵀ, in the body's frame.
            float Element(int i, int j) =>
                Get(r, i, 0) * Get(r, j, 0) * _inertiaTensor.X + Get(r, i, 1) * Get(r, j, 1) * _inertiaTensor.Y + Get(r, i, 2) * Get(r, j, 2) * _inertiaTensor.Z;
            var inertia = new JSymmetricMatrix(Element(0, 0), Element(0, 1), Element(0, 2), Element(1, 1), Element(1, 2), Element(2, 2));
            body.SetMassInertia(in inertia, _mass, false);
        }
        else if (!(ShapeVolume > 0f))
        {
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, _mass);
            body.SetMassInertia(in inertia, _mass, false);
        }
        else
        {
            try
            {
                var inertia = JSymmetricMatrix.Multiply(ShapeInertia, _mass / ShapeVolume);
                body.SetMassInertia(in inertia, _mass, false);
            }
            catch (ArgumentException)
            {
                // Flat shapes have no inertia of their own; a sphere's of the same mass stands in.
                var inertia = JSymmetricMatrix.Identity;
                body.SetMassInertia(in inertia, _mass, false);
            }
        }
    }

    /// <summary>Frozen rotation binds the simulation only; a kinematic body turns as its transform does.</summary>
    private void ApplyAllowedMotion()
    {
        if (Body is not { } body) return;
        body.AllowedMotion = _freezeRotation && !_isKinematic ? MotionAxes.Linear : MotionAxes.All;
        WakeUp();
    }

    /// <summary>A body without both sleep speeds never gets ready to sleep, so neither does anything joined to it.</summary>
    private void ApplySleep()
    {
        if (Body is not { } body) return;
        bool sleeps = _sleepVelocity > 0f && _sleepAngularVelocity > 0f;
        body.DeactivationTime = sleeps ? SleepDelay : TimeSpan.MaxValue;
        if (sleeps) body.DeactivationThreshold = (_sleepAngularVelocity, _sleepVelocity);
        WakeUp();
    }

    private static float Get(Matrix4x4 m, int row, int column) => m[column, row];

    /// <summary>
    /// Hands the drags to the library as the share of velocity lost per fixed step: it damps once a
    /// step, however many sub-steps the step has.
    /// </summary>
    internal void ApplyDamping()
    {
        if (Body is not { } body) return;
        float dt = Time.FixedDeltaTime;
        body.Damping = (Factor(_drag, dt), Factor(_angularDrag, dt));
    }

    private static float Factor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    protected internal override void OnEnable() => PhysicsSystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => World.Current.GetSystem<PhysicsSystem>()?.Unregister(this);
}

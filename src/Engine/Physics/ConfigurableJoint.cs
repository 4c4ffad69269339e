using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JAngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;

namespace Engine.Physics;

/// <summary>
/// A six-axis joint. The joint frame is this body's frame when the joint was made: x is the twist
/// axis, y and z the swing axes. Locked or limited linear motions pin this body's origin to the
/// connected body (a linear limit up to 0.001 counts as locked); angular x is a twist limit between
/// <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>; angular y and z one elliptical
/// swing cone. A joint that leaves one angular axis to turn and locks the other two (a knee, an
/// elbow) is a hinge about that axis: a cone that keeps its axis all but fixed would catch on its
/// edge at every step and keep the body trembling. The angular drives pull the body towards
/// <see cref="TargetRotation"/>: a target q' = inverse(q) × (the body's local rotation when the
/// joint was made) brings the local rotation to q. Linear drives damp the relative velocity along each axis.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    /// <summary>The tilt kept for a locked or zero swing limit; the swing cone needs an opening.</summary>
    internal const float LockedSwingDegrees = 0.25f;
    private const float FreeSwingDegrees = 179f;

    [Serialized] private ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    [Serialized] private ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    [Serialized] private ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    [Serialized] private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    [Serialized] private ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    [Serialized] private ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    [Serialized] private SoftJointLimit _linearLimit;
    [Serialized] private SoftJointLimit _lowAngularXLimit;
    [Serialized] private SoftJointLimit _highAngularXLimit;
    [Serialized] private SoftJointLimit _angularYLimit;
    [Serialized] private SoftJointLimit _angularZLimit;
    [Serialized] private JointDrive _xDrive;
    [Serialized] private JointDrive _yDrive;
    [Serialized] private JointDrive _zDrive;
    [Serialized] private JointDrive _angularXDrive;
    [Serialized] private JointDrive _angularYZDrive;
    [Serialized] private Quaternion _targetRotation = Quaternion.Identity;

    private BallSocket? _ball;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;
    private AngularServo? _servo;
    private readonly HingeAngle?[] _hinges = new HingeAngle?[3];
    private readonly LinearMotor?[] _motors = new LinearMotor?[3];
    private (float Low, float High) _twistSet = (float.NaN, float.NaN);
    private (float Reference, float Perpendicular) _coneSet = (float.NaN, float.NaN);
    private (int Axis, float Low, float High) _hingeSet = (-1, float.NaN, float.NaN);

    public ConfigurableJointMotion XMotion { get => _xMotion; set => _xMotion = value; }
    public ConfigurableJointMotion YMotion { get => _yMotion; set => _yMotion = value; }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set => _zMotion = value; }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set => _angularXMotion = value; }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set => _angularYMotion = value; }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set => _angularZMotion = value; }

    /// <summary>How far the body's origin may move from the anchor on limited linear axes, metres.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set => _linearLimit = value; }

    /// <summary>The lower twist limit, degrees (-180 to 0 in use).</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set => _lowAngularXLimit = value; }

    /// <summary>The upper twist limit, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set => _highAngularXLimit = value; }

    /// <summary>The swing limit about the joint's y axis, degrees either way.</summary>
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set => _angularYLimit = value; }

    /// <summary>The swing limit about the joint's z axis, degrees either way.</summary>
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set => _angularZLimit = value; }

    public JointDrive XDrive { get => _xDrive; set => _xDrive = value; }
    public JointDrive YDrive { get => _yDrive; set => _yDrive = value; }
    public JointDrive ZDrive { get => _zDrive; set => _zDrive = value; }
    public JointDrive AngularXDrive { get => _angularXDrive; set => _angularXDrive = value; }
    public JointDrive AngularYZDrive { get => _angularYZDrive; set => _angularYZDrive = value; }

    /// <summary>The drives' target, relative to the body's local rotation when the joint was made (see the class).</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set => _targetRotation = MathUtil.NormalizeSafe(value);
    }

    /// <summary>The local rotation the drives bring the body to: (local rotation when made) × inverse(<see cref="TargetRotation"/>).</summary>
    public Quaternion TargetLocalRotation => Quaternion.Normalize(MadeLocalRotation * Quaternion.Inverse(_targetRotation));

    internal override bool Constrains =>
        _xMotion != ConfigurableJointMotion.Free || _yMotion != ConfigurableJointMotion.Free || _zMotion != ConfigurableJointMotion.Free
        || _angularXMotion != ConfigurableJointMotion.Free || _angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free
        || _xDrive.IsActive || _yDrive.IsActive || _zDrive.IsActive || _angularXDrive.IsActive || _angularYZDrive.IsActive;

    internal static bool IsLinearLocked(ConfigurableJointMotion motion, float limit) =>
        motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && limit <= 0.001f);

    internal override void CreateConstraints(Jitter2.World world, JBody body1, JBody body2)
    {
        var anchor = JitterMath.ToJ(MadePosition);
        var axisX = JitterMath.ToJ(Vector3.Transform(Vector3.UnitX, MadeRotation));
        var axisY = JitterMath.ToJ(Vector3.Transform(Vector3.UnitY, MadeRotation));
        var axisZ = JitterMath.ToJ(Vector3.Transform(Vector3.UnitZ, MadeRotation));

        _ball = world.CreateConstraint<BallSocket>(body1, body2);
        _ball.Initialize(anchor);
        _twist = world.CreateConstraint<TwistAngle>(body1, body2);
        _twist.Initialize(axisX, axisX, JAngularLimit.Fixed);
        _cone = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
        var open = new JAngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(FreeSwingDegrees));
        _cone.Initialize(axisX, axisY, open, open);
        _servo = world.CreateConstraint<AngularServo>(body1, body2);
        _servo.Initialize();
        Constraints.Add(_ball);
        Constraints.Add(_twist);
        Constraints.Add(_cone);
        Constraints.Add(_servo);
        JVector[] axes = [axisX, axisY, axisZ];
        for (int i = 0; i < 3; i++)
        {
            var hinge = world.CreateConstraint<HingeAngle>(body1, body2);
            hinge.Initialize(axes[i], JAngularLimit.Full);
            hinge.IsEnabled = false;
            _hinges[i] = hinge;
            Constraints.Add(hinge);
        }
        for (int i = 0; i < 3; i++)
        {
            var motor = world.CreateConstraint<LinearMotor>(body1, body2);
            motor.Initialize(axes[i], axes[i]);
            motor.TargetVelocity = 0f;
            _motors[i] = motor;
            Constraints.Add(motor);
        }
        _twistSet = (float.NaN, float.NaN);
        _coneSet = (float.NaN, float.NaN);
        _hingeSet = (-1, float.NaN, float.NaN);
    }

    internal override void UpdateConstraints(float dt, int subSteps)
    {
        if (_ball is null || _twist is null || _cone is null || _servo is null) return;
        float h = dt / subSteps;

        _ball.IsEnabled = _xMotion != ConfigurableJointMotion.Free || _yMotion != ConfigurableJointMotion.Free || _zMotion != ConfigurableJointMotion.Free;

        var twist = _angularXMotion == ConfigurableJointMotion.Locked ? (0f, 0f) : (_lowAngularXLimit.Limit, _highAngularXLimit.Limit);
        if (twist.Item1 > twist.Item2) twist = (twist.Item2, twist.Item1);
        int hingeAxis = HingeAxis(twist);
        for (int i = 0; i < 3; i++) _hinges[i]!.IsEnabled = i == hingeAxis;
        if (hingeAxis >= 0)
        {
            var range = hingeAxis switch
            {
                0 => _angularXMotion == ConfigurableJointMotion.Free ? (-180f, 180f) : twist,
                1 => SwingRange(_angularYMotion, _angularYLimit.Limit),
                _ => SwingRange(_angularZMotion, _angularZLimit.Limit),
            };
            if ((hingeAxis, range.Item1, range.Item2) != _hingeSet)
            {
                _hinges[hingeAxis]!.Limit = range == (-180f, 180f) ? JAngularLimit.Full : JAngularLimit.FromDegree(range.Item1, range.Item2);
                _hingeSet = (hingeAxis, range.Item1, range.Item2);
            }
        }

        _twist.IsEnabled = hingeAxis < 0 && _angularXMotion != ConfigurableJointMotion.Free;
        if (_twist.IsEnabled)
        {
            if (twist != _twistSet)
            {
                _twist.Limit = JAngularLimit.FromDegree(twist.Item1, twist.Item2);
                _twistSet = twist;
            }
        }

        _cone.IsEnabled = hingeAxis < 0 && (_angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free);
        if (_cone.IsEnabled)
        {
            // Tilting the twist axis towards y is a turn about z, and towards z a turn about y.
            var cone = (SwingDegrees(_angularZMotion, _angularZLimit.Limit), SwingDegrees(_angularYMotion, _angularYLimit.Limit));
            if (cone != _coneSet)
            {
                _cone.SetLimits(
                    new JAngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(cone.Item1)),
                    new JAngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(cone.Item2)));
                _coneSet = cone;
            }
        }

        var drive = _angularXDrive.IsActive ? _angularXDrive : _angularYZDrive;
        _servo.IsEnabled = drive.IsActive;
        if (drive.IsActive && Body2 is { } body2 && Body1 is { } body1)
        {
            var parent = Transform.Parent?.Rotation ?? Quaternion.Identity;
            var wanted = Quaternion.Normalize(parent * TargetLocalRotation);
            var o1 = JitterMath.ToN(body1.Orientation);
            _servo.TargetRelativeOrientation = JitterMath.ToJ(Quaternion.Normalize(Quaternion.Inverse(o1) * wanted));
            var (softness, bias) = SoftParameters(drive.PositionSpring, drive.PositionDamper, h, dt);
            _servo.Softness = softness;
            _servo.Bias = bias;
            _servo.MaximumTorque = drive.MaximumForce;
            // A drive moves its body towards a target it may change at any step: the body stays awake.
            Body?.WakeUp();
        }

        JointDrive[] linear = [_xDrive, _yDrive, _zDrive];
        for (int i = 0; i < 3; i++)
        {
            if (_motors[i] is not { } motor) continue;
            var d = linear[i];
            motor.IsEnabled = d.IsActive;
            if (d.IsActive)
            {
                motor.MaximumForce = d.MaximumForce;
                Body?.WakeUp();
            }
        }
    }

    internal override void ReadForces(float dt, int subSteps)
    {
        if (_ball is { IsEnabled: true } ball) CurrentForce = JitterMath.ToN(ball.Impulse) / (dt / subSteps);
        else CurrentForce = Vector3.Zero;
    }

    /// <summary>
    /// The one axis left to turn when the other two are locked (0 twist, 1 about y, 2 about z), or
    /// -1. A turn about y or z makes a hinge only while the twist is held at zero.
    /// </summary>
    private int HingeAxis((float Low, float High) twist)
    {
        bool y = SwingLocked(_angularYMotion, _angularYLimit.Limit);
        bool z = SwingLocked(_angularZMotion, _angularZLimit.Limit);
        bool x = _angularXMotion != ConfigurableJointMotion.Free && twist == (0f, 0f);
        if (y && z) return 0;
        if (x && z) return 1;
        if (x && y) return 2;
        return -1;
    }

    private static bool SwingLocked(ConfigurableJointMotion motion, float limit) =>
        motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && Math.Abs(limit) <= LockedSwingDegrees);

    /// <summary>A swing limit as a hinge's range either way, degrees.</summary>
    private static (float Low, float High) SwingRange(ConfigurableJointMotion motion, float limit)
    {
        float degrees = motion == ConfigurableJointMotion.Free ? 180f : Math.Min(Math.Abs(limit), 180f);
        return (-degrees, degrees);
    }

    private static float SwingDegrees(ConfigurableJointMotion motion, float limit) => motion switch
    {
        ConfigurableJointMotion.Locked => LockedSwingDegrees,
        ConfigurableJointMotion.Limited => Math.Clamp(Math.Abs(limit), LockedSwingDegrees, FreeSwingDegrees),
        _ => FreeSwingDegrees,
    };

    internal override void OnReleased()
    {
        _ball = null;
        _twist = null;
        _cone = null;
        _servo = null;
        Array.Clear(_hinges);
        Array.Clear(_motors);
    }
}

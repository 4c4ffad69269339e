/*
 * Pins the body's origin to the connected body with a ball socket and bounds its rotation with a
 * twist limit and an elliptical swing cone. CreateConstraints builds all three from the pose in
 * MadePosition and MadeRotation, with provisional limits. UpdateConstraints then writes the
 * serialized limits into them, so a property setter only stores a value that takes effect at the
 * next update.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JAngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;

namespace Engine.Physics;

/// <summary>
/// A ball socket at this body's origin with a twist limit about the joint's x axis and a swing
/// cone: <see cref="Swing1Limit"/> about y, <see cref="Swing2Limit"/> about z (degrees).
/// </summary>
public sealed class CharacterJoint : Joint
{
    [Serialized] private SoftJointLimit _lowTwistLimit = new() { Limit = -20f };
    [Serialized] private SoftJointLimit _highTwistLimit = new() { Limit = 70f };
    [Serialized] private SoftJointLimit _swing1Limit = new() { Limit = 40f };
    [Serialized] private SoftJointLimit _swing2Limit = new() { Limit = 40f };

    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;
    private BallSocket? _ball;
    /// <summary>
    /// Limits last written to the constraints: low twist, high twist, swing 1, swing 2. NaN equals
    /// nothing, itself included, so the next comparison fails and forces a write.
    /// </summary>
    private (float, float, float, float) _set = (float.NaN, 0f, 0f, 0f);

    public SoftJointLimit LowTwistLimit { get => _lowTwistLimit; set => _lowTwistLimit = value; }
    public SoftJointLimit HighTwistLimit { get => _highTwistLimit; set => _highTwistLimit = value; }
    public SoftJointLimit Swing1Limit { get => _swing1Limit; set => _swing1Limit = value; }
    public SoftJointLimit Swing2Limit { get => _swing2Limit; set => _swing2Limit = value; }

    internal override void CreateConstraints(Jitter2.World world, JBody body1, JBody body2)
    {
        var axisX = JitterMath.ToJ(Vector3.Transform(Vector3.UnitX, MadeRotation));
        var axisY = JitterMath.ToJ(Vector3.Transform(Vector3.UnitY, MadeRotation));
        _ball = world.CreateConstraint<BallSocket>(body1, body2);
        _ball.Initialize(JitterMath.ToJ(MadePosition));
        _twist = world.CreateConstraint<TwistAngle>(body1, body2);
        _twist.Initialize(axisX, axisX, JAngularLimit.Fixed);
        _cone = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
        var open = new JAngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(90f));
        _cone.Initialize(axisX, axisY, open, open);
        Constraints.Add(_ball);
        Constraints.Add(_twist);
        Constraints.Add(_cone);
        // New constraints hold only provisional limits; without this reset, unchanged settings
        // would match the old values and the twist would stay fixed.
        _set = (float.NaN, 0f, 0f, 0f);
    }

    internal override void UpdateConstraints(float dt, int subSteps)
    {
        if (_twist is null || _cone is null) return;
        var wanted = (_lowTwistLimit.Limit, _highTwistLimit.Limit, _swing1Limit.Limit, _swing2Limit.Limit);
        if (wanted == _set) return;
        _set = wanted;
        // Limits given in reverse are sorted: low 30 and high -10 become -10 to 30.
        float low = Math.Min(wanted.Item1, wanted.Item2), high = Math.Max(wanted.Item1, wanted.Item2);
        _twist.Limit = JAngularLimit.FromDegree(low, high);
        // Sign is ignored and the opening kept within 0.25 to 179 degrees: -40 gives 40, 0 gives
        // 0.25.
        static float Swing(float degrees) => Math.Clamp(Math.Abs(degrees), ConfigurableJoint.LockedSwingDegrees, 179f);
        // Tilting x towards y is a turn about z, so the swing 2 limit goes first.
        _cone.SetLimits(
            new JAngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(Swing(wanted.Item4))),
            new JAngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(Swing(wanted.Item3))));
    }

    /// <summary>
    /// Impulse over substep time: 0.5 with dt 0.02 and 4 substeps is 0.5 / 0.005 = 100.
    /// </summary>
    internal override void ReadForces(float dt, int subSteps) =>
        CurrentForce = _ball is { } ball ? JitterMath.ToN(ball.Impulse) / (dt / subSteps) : Vector3.Zero;

    internal override void OnReleased()
    {
        _ball = null;
        _twist = null;
        _cone = null;
    }
}

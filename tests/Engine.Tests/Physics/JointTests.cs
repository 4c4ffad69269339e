/*
 * Tests joints between rigid bodies: drives that turn a limb to a target, angular limits, locked
 * axes and limbs hanging under gravity. Limb builds a kinematic parent with a driven child, and
 * its callers then overwrite limits, drives or targets before stepping. The other tests assemble
 * their own bodies. Outcomes are read from local rotations and positions after a fixed number of
 * steps at the rate set in the constructor, with tolerances wide enough for a settling simulation.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;
using static Engine.Tests.Simulation.PhysicsFixtures;

namespace Engine.Tests.Simulation;

public class JointTests : WorldTest
{
    public JointTests() => UseSixtyHertz();

    /// <summary>A kinematic parent with a dynamic child bone joined to it at the child's origin.</summary>
    private static (Rigidbody Parent, ConfigurableJoint Joint) Limb(Quaternion restLocal)
    {
        var parent = new SceneObject("Upper");
        parent.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.4f, 0.1f);
        var parentBody = parent.AddComponent<Rigidbody>();
        parentBody.IsKinematic = true;
        var child = new SceneObject("Lower");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        child.Transform.LocalRotation = restLocal;
        var capsule = child.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 0.3f;
        // Half the height of 0.3 puts the capsule's upper end at the child's origin, where the
        // joint sits. The parent box ends at y = -0.2 and the child starts at -0.3, so the shapes
        // begin 0.1 apart.
        capsule.Center = new Vector3(0f, -0.15f, 0f);
        var body = child.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.InertiaTensor = Vector3.One * 0.02f;
        var joint = child.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = parentBody;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        // Limits of 120 degrees on each side leave room for the driven targets; tests about limits
        // narrow them afterwards.
        joint.LowAngularXLimit = new SoftJointLimit { Limit = -120f };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = 120f };
        joint.AngularYLimit = new SoftJointLimit { Limit = 120f };
        joint.AngularZLimit = new SoftJointLimit { Limit = 120f };
        // The drive a physics body part sets for itself: spring m·100², damper m·100, m the largest moment.
        var drive = new JointDrive { PositionSpring = 0.02f * 100f * 100f, PositionDamper = 0.02f * 100f, MaximumForce = 2000f };
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        return (parentBody, joint);
    }

    /// <summary>
    /// Each row holds the rest pose and the target in degrees. The first three turn about one axis
    /// from an unturned rest, and the last combines a turned rest with a target on three axes.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Targets => new()
    {
        { Vector3.Zero, new Vector3(40f, 0f, 0f) },
        { Vector3.Zero, new Vector3(0f, 50f, 0f) },
        { Vector3.Zero, new Vector3(0f, 0f, -60f) },
        { new Vector3(0f, 0f, 30f), new Vector3(20f, -30f, 10f) },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_driven_joint_brings_the_local_rotation_to_its_target_within_sixty_steps(Vector3 restDegrees, Vector3 targetDegrees)
    {
        var rest = MathUtil.Euler(restDegrees);
        var (parent, joint) = Limb(rest);
        var wanted = MathUtil.Euler(targetDegrees);
        // inverse(q) × rest drives the local rotation to q.
        joint.TargetRotation = Quaternion.Inverse(wanted) * rest;
        // Turning the parent separates local from world rotation, so a drive working in world
        // space would miss the target.
        parent.Transform.Rotation = MathUtil.Euler(0f, 15f, 0f);

        Steps(60);

        var local = joint.Transform.LocalRotation;
        // The angle between two rotations is 2·acos(|dot|). Abs treats q and -q as the same
        // rotation, and Min keeps rounding above 1 from turning Acos into NaN.
        float degrees = 2f * MathF.Acos(Math.Min(1f, Math.Abs(Quaternion.Dot(local, wanted)))) * MathUtil.Rad2Deg;
        Assert.True(degrees < 2f, "off by " + degrees + " degrees");
        Assert.Equal(new Vector3(0f, -0.3f, 0f), joint.Transform.LocalPosition, new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void A_limited_twist_stops_at_its_limit_and_a_free_drive_leaves_the_body_where_it_is()
    {
        var (_, joint) = Limb(Quaternion.Identity);
        joint.LowAngularXLimit = new SoftJointLimit { Limit = -20f };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = 20f };
        // The drive aims at 70 degrees, well past the limit of 20, so it keeps pressing against
        // the stop. The range below allows 3 degrees either way.
        joint.TargetRotation = Quaternion.Inverse(MathUtil.Euler(70f, 0f, 0f));

        Steps(60);
        float twist = MathUtil.ToEuler(joint.Transform.LocalRotation).X;
        Assert.InRange(twist, 17f, 23f);

        // Released inside its limits and at rest (the limb's weight hangs off the joint, so a body
        // pressed against a limit by the drive springs back a little when let go).
        joint.TargetRotation = Quaternion.Inverse(MathUtil.Euler(10f, 0f, 0f));
        Steps(60);
        joint.AngularXDrive = default;
        joint.AngularYZDrive = default;
        var before = joint.Transform.LocalRotation;
        var body = joint.GetComponent<Rigidbody>()!;
        // Clearing leftover motion means that any later turn would have to come from the joint
        // itself.
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = Vector3.Zero;
        Steps(30);
        // A dot product of 0.999 corresponds to about 5 degrees, the largest drift accepted.
        Assert.True(Math.Abs(Quaternion.Dot(before, joint.Transform.LocalRotation)) > 0.999f);
    }

    [Fact]
    public void A_limb_jointed_at_its_end_hangs_down_by_the_weight_of_its_collider()
    {
        // The limb's body stands at its joint and its capsule lies along x beside it, as a bone's does.
        var limb = new SceneObject("Limb");
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        capsule.Radius = 0.05f;
        capsule.Height = 0.5f;
        capsule.Center = new Vector3(0.25f, 0f, 0f);
        var body = limb.AddComponent<Rigidbody>();
        body.Mass = 3f;
        body.InertiaTensor = Vector3.One * 0.03f;
        // Drag takes energy out of the swing, so that the limb has settled by the end of the 360
        // steps.
        body.AngularDrag = 2f;
        var joint = limb.AddComponent<ConfigurableJoint>();
        // No connected body is set, so the joint holds the limb to a fixed place in the world,
        // here the origin.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;

        Steps(360);

        // The test does not set a centre of mass; 0.25 follows from the capsule's centre. Were it
        // at the body's origin, on the joint, gravity would have no lever to swing the limb.
        Assert.Equal(0.25f, body.CenterOfMass.X, 3);
        var centre = limb.Transform.TransformPoint(capsule.Center);
        // The capsule's centre is 0.25 from the joint, so hanging straight down gives y = -0.25.
        // Reaching -0.24 allows roughly 16 degrees off the vertical.
        Assert.True(centre.Y < -0.24f, "the capsule hangs below the joint: " + centre);
        Assert.True(limb.Transform.Position.Length() < 0.01f, "the joint holds: " + limb.Transform.Position);
    }

    public static TheoryData<string> Hinges => ["knee", "elbow"];

    /// <summary>
    /// A knee turns about its twist axis, an elbow about its y axis. The two locked turns stay locked
    /// while the limb swings under its weight: a swing cone held all but shut would let them tremble.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hinges))]
    public void A_joint_locking_two_turns_holds_them_while_the_limb_swings_about_the_third(string hinge)
    {
        var (_, joint) = Limb(Quaternion.Identity);
        joint.AngularXDrive = default;
        joint.AngularYZDrive = default;
        if (hinge == "knee")
        {
            joint.LowAngularXLimit = new SoftJointLimit { Limit = -45f };
            joint.HighAngularXLimit = new SoftJointLimit { Limit = 45f };
            // A default limit is 0 degrees, which locks the turn although its motion stays
            // Limited.
            joint.AngularYLimit = joint.AngularZLimit = default;
        }
        else
        {
            joint.LowAngularXLimit = joint.HighAngularXLimit = default;
            joint.AngularYLimit = new SoftJointLimit { Limit = 45f };
            joint.AngularZLimit = default;
        }
        var body = joint.GetComponent<Rigidbody>()!;
        body.UseGravity = true;
        // Spinning about all three axes also pushes on the two locked turns, so they have
        // something to resist.
        body.AngularVelocity = new Vector3(3f, 3f, 3f);

        Steps(240);

        // The parent stands unturned, so world axes are the joint's.
        static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
        // Angles above 180 are folded to negative ones, so a locked turn reported as 359.99 counts
        // as -0.01 and not as nearly a full circle.
        var euler = MathUtil.ToEuler(joint.Transform.LocalRotation);
        var turns = new Vector3(Signed(euler.X), Signed(euler.Y), Signed(euler.Z));
        var w = body.AngularVelocity;
        var (lockedTurns, lockedSpeeds, free) = hinge == "knee"
            ? (new Vector2(turns.Y, turns.Z), new Vector2(w.Y, w.Z), turns.X)
            : (new Vector2(turns.X, turns.Z), new Vector2(w.X, w.Z), turns.Y);
        Assert.True(Math.Abs(lockedTurns.X) < 0.05f && Math.Abs(lockedTurns.Y) < 0.05f, "locked turns " + turns);
        Assert.True(lockedSpeeds.Length() < 0.005f, "the locked turns tremble at " + w);
        // The free turn may overshoot its 45 degree limit by up to 3.
        Assert.True(Math.Abs(free) < 48f, "the free turn " + turns);
    }

    [Fact]
    public void A_character_joint_keeps_a_hanging_limb_attached()
    {
        var anchor = new SceneObject("Anchor");
        anchor.AddComponent<Rigidbody>().IsKinematic = true;
        var hanging = new SceneObject("Hanging");
        hanging.Transform.Position = new Vector3(0f, -0.5f, 0f);
        hanging.AddComponent<SphereCollider>().Radius = 0.1f;
        hanging.AddComponent<Rigidbody>();
        var joint = hanging.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor.GetComponent<Rigidbody>();
        // A sideways push makes the limb swing, so the joint is tested under load and not merely
        // at rest.
        hanging.GetComponent<Rigidbody>()!.Velocity = new Vector3(3f, 0f, 0f);

        Steps(120);

        // The bodies start 0.5 apart, and comparing to one decimal accepts roughly 0.45 to 0.55.
        Assert.Equal(0.5f, Vector3.Distance(anchor.Transform.Position, hanging.Transform.Position), 1);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; a constant
        /// is a simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

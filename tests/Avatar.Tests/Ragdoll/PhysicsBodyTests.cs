/*
 * Checks FullPhysicsBody, the ragdoll that follows an animated real body. In Kinematic state its
 * parts copy the real bones, in Dynamic state they are driven towards them, and in Free state they
 * fall under gravity. The tests usually create a body with Follower, choose a state with
 * ChangeBodyState, advance the simulation with Steps and compare the physics side with the real
 * side. Others call SetDelta, Move, SupportForce or ElbowLocal directly and compare the result
 * with a value worked out by hand.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

public class PhysicsBodyTests : RagdollTest
{
    /// <summary>
    /// The parameter is clamped to between 0 and 0.9999 and scaled to a quarter turn. 0.5 gives
    /// tan(45°) = 1 and so 0.1 * Step, while -3 counts as 0. The upper clamp stays short of 90
    /// degrees, where the tangent has no finite value; at 0.9999 it is about 6366.
    /// </summary>
    public static TheoryData<float, float> Deltas => new()
    {
        { 1f, MathF.Tan(0.9999f * MathF.PI / 2f) * 0.1f * Step },
        { 0.5f, MathF.Tan(0.25f * MathF.PI) * 0.1f * Step },
        { 0f, 0f },
        { -3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void The_move_limit_is_the_tangent_of_the_clamped_parameter(float parameter, float expected)
    {
        var body = Follower(Vector3.Zero);
        body.SetDelta(parameter);
        Assert.Equal(expected, body.maxDelta, 4);
    }

    [Fact]
    public void A_zero_move_limit_freezes_the_hand_targets_and_keeps_the_root_in_place()
    {
        var body = Follower(Vector3.Zero);
        body.ChangeBodyState(BodyState.Kinematic, 1f);
        body.RealBodyAnimator!.SetBool("Walking", true);
        body.SetDelta(0f);
        // Read before the target moves, so the exact comparison after the steps shows that none of
        // the shift of 0.3 up and forward came through.
        var smoothed = body.LeftArm.localPosition;
        body.LeftArm.handTarget!.LocalPosition += new Vector3(0f, 0.3f, 0.3f);
        var root = body.Transform.Position;

        Steps(30);

        Assert.Equal(smoothed, body.LeftArm.localPosition);
        Assert.True(Vector3.Distance(root, body.Transform.Position) < 1e-4f, "the root stayed: " + body.Transform.Position);
        // The real body must have moved, otherwise the unmoved root would prove nothing about the
        // limit.
        Assert.True(body.hip!.Position.Z > root.Z + 0.3f, "the real body walked on: " + body.hip.Position);
    }

    [Fact]
    public void The_body_follows_its_walking_copy_then_drives_then_falls_limp_onto_the_ground()
    {
        // The three phases run on one body, and each starts from the pose and speed the last one
        // left, so their order and step counts matter to the distances checked.
        var body = Follower(Vector3.Zero);
        Assert.True(body.IsSetUp);
        Assert.True(body.ChangeBodyState(BodyState.Kinematic, 1f));
        body.RealBodyAnimator!.SetBool("Walking", true);

        Steps(60);
        Assert.True(body.hip!.Position.Z > 0.6f, "the copy walks forward: " + body.hip.Position);
        Assert.True(Vector3.Distance(body.Transform.Position, body.hip.Position) < 0.1f, "the root keeps to the real hips");
        var physicsHead = body.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.Head)!;
        var realHead = body.RealBodyAnimator.GetBoneTransform(HumanBone.Head)!;
        Assert.True(Vector3.Distance(physicsHead.Position, realHead.Position) < 0.1f, "the parts copy the real bones");

        Assert.True(body.ChangeBodyState(BodyState.Dynamic, 1f));
        Steps(60);
        Assert.True(body.Transform.Position.Z > 1.2f, "the driven body walks on: " + body.Transform.Position);
        // The driven root may trail the real hips by maxDisOffset, with 0.05 of slack for the
        // simulation.
        Assert.True(Vector3.Distance(body.Transform.Position, body.hip.Position) <= body.maxDisOffset + 0.05f);
        // Joint drives only pull the parts along, so the head gets 0.3 of room here against 0.1
        // while it copied the bones.
        Assert.True(Vector3.Distance(physicsHead.Position, realHead.Position) < 0.3f, "the driven head stays near the real head");

        Assert.False(body.ChangeBodyState(BodyState.Free, 1f));
        Steps(180);
        Assert.InRange(body.Transform.Position.Y, 0f, HipHeight * 0.5f);
        Assert.True(physicsHead.Position.Y < HipHeight * 0.6f, "the head lies low: " + physicsHead.Position);
        Assert.True(physicsHead.Position.Y > -0.05f, "nothing sinks through the ground");
        Assert.DoesNotContain(Messages, m => m.Kind == LogKind.Exception);
    }

    [Fact]
    public void The_physics_hands_follow_the_real_hands_to_their_targets()
    {
        var body = Follower(Vector3.Zero);
        body.ChangeBodyState(BodyState.Kinematic, 1f);
        var target = body.LeftArm.handTarget!;
        // The target is set from the shoulder, in the same local space, about 0.19 away from it.
        target.LocalPosition = body.LeftArm.shoulderLocal + new Vector3(-0.05f, -0.1f, 0.15f);

        Steps(40);

        var physicsHand = body.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.LeftHand)!;
        // The chain is checked in two stages, real hand to target and then physics hand to target,
        // so a failure shows which stage lags. The second has the wider tolerance.
        Assert.True(Vector3.Distance(target.Position, body.LeftArm.hand.RealTran!.Position) < 0.02f, "the real hand reaches its target: " + Vector3.Distance(target.Position, body.LeftArm.hand.RealTran!.Position) + " shoulder " + Vector3.Distance(target.Position, body.LeftArm.upperArm.RealTran!.Position) + " half " + body.LeftArm.ModelHalfArmLen);
        Assert.True(Vector3.Distance(target.Position, physicsHand.Position) < 0.05f, "the physics hand copies it: " + Vector3.Distance(target.Position, physicsHand.Position));
    }

    [Fact]
    public void Going_limp_drops_every_drive_and_turns_gravity_on()
    {
        var body = Follower(Vector3.Zero);
        body.ChangeBodyState(BodyState.Dynamic, 1f);

        bool result = body.ChangeBodyState(BodyState.Free, 1f);

        // False goes with a completed switch here; the checks below show that the parts really
        // went limp.
        Assert.False(result);
        var parts = new[] { body.Head, body.Spine, body.LeftArm.upperArm, body.LeftArm.lowerArm, body.LeftArm.hand, body.RightArm.hand, body.LeftLeg.upperLeg, body.RightLeg.lowerLeg };
        Assert.All(parts, part =>
        {
            Assert.True(part.thisRigidbody!.UseGravity);
            Assert.False(part.thisRigidbody.IsKinematic);
            Assert.Equal(0f, part.ConJoint!.AngularXDrive.PositionSpring);
            Assert.Equal(0f, part.ConJoint.AngularYZDrive.PositionDamper);
        });
        Assert.True(body.Body!.UseGravity);
        Assert.False(body.Body.IsKinematic);
        Assert.False(body.Body.FreezeRotation);
        Assert.Equal(0f, body.BodyJoint!.XDrive.PositionDamper);
        Assert.Equal(0, body.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.LeftFoot)!.SceneObject.Layer);
    }

    [Fact]
    public void Locking_the_root_damps_it_to_the_real_hips_and_lets_the_lower_legs_through_the_ground()
    {
        var body = Follower(Vector3.Zero);

        Assert.True(body.ChangeBodyState(BodyState.Dynamic, 2f));

        // The damper is 100 times the mass and the force limit 50 times it. Y gets no spring, so
        // the drive does not hold the root at a height.
        Assert.Equal(body.mass * 100f, body.BodyJoint!.XDrive.PositionDamper);
        Assert.Equal(body.mass * 50f, body.BodyJoint.ZDrive.MaximumForce);
        Assert.Equal(0f, body.BodyJoint.YDrive.PositionSpring);
        Assert.True(body.Body!.FreezeRotation);
        Assert.False(body.Body.UseGravity);
        foreach (var bone in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, HumanBone.LeftFoot, HumanBone.RightFoot })
            Assert.Equal(LayerNames.IgnoreGround, body.PhysicsBodyAnimator!.GetBoneTransform(bone)!.SceneObject.Layer);
        // The first and last colliders stand as a sample for the body's own colliders ignoring one
        // another.
        Assert.True(Engine.Physics.Physics.GetIgnoreCollision(body.AllColliders[0], body.AllColliders[^1]));
        Assert.Equal(1f, body.maxDisOffset);
    }

    public static TheoryData<float> Zooms => [1f, 2f];

    [Theory]
    [MemberData(nameof(Zooms))]
    public void A_body_held_back_lets_the_real_body_run_ahead_by_at_most_half_the_zoom(float zoom)
    {
        var body = Follower(Vector3.Zero);
        body.ChangeBodyState(BodyState.Dynamic, zoom);
        var realRoot = body.RealBodyAnimator!.Transform;
        // Taken before Move, so the distance below is measured from where the physics body was
        // held.
        var root = body.Body!.Position;

        // The real body got far ahead while the physics body stood against a wall.
        realRoot.Position += new Vector3(0f, 0f, 3f);
        // Move is called alone, without a simulation step. It must pull the real body back from 3
        // ahead to half the zoom: 0.5 for zoom 1 and 1 for zoom 2.
        body.Move();

        Assert.Equal(zoom * 0.5f, Vector3.Distance(root, body.hip!.Position), 3);
        Assert.Equal(zoom * 0.5f, body.maxDisOffset);
    }

    [Fact]
    public void The_hand_force_is_shortened_to_mass_times_rate_and_the_arm_keeps_the_whole_force()
    {
        var body = Follower(Vector3.Zero);
        body.ChangeBodyState(BodyState.Dynamic, 1f);
        var hand = body.LeftArm.hand;
        // Puts the physics hand 2 below the real one, far enough for the force limit to apply.
        hand.thisRigidbody!.Transform.Position = hand.RealTran!.Position + new Vector3(0f, -2f, 0f);
        float m = hand.thisRigidbody.Mass;
        const float b = 50f;

        var force = body.LeftArm.SupportForce(b);

        // The full force is mass * b² * distance, here m * 2500 * 2 = 5000 m. The returned force
        // is cut to m * b = 50 m, a hundredth of it, while F on the arm keeps the uncut value.
        Assert.Equal(m * b, force.Length(), 3);
        Assert.Equal(m * b * b * 2f, body.LeftArm.F.Length(), 1);
        Assert.True(force.Y > 0f, "pulled up to the real hand");
        // With adjust set, the arm gives no support force although the hand is still far away.
        body.LeftArm.adjust = true;
        Assert.Equal(Vector3.Zero, body.LeftArm.SupportForce(b));
    }

    [Fact]
    public void The_elbow_hint_sits_on_the_bisector_at_the_arm_s_reach_or_at_the_midpoint_out_of_reach()
    {
        var arm = new Arm { ModelHalfArmLen = 0.3f };
        var shoulder = new Vector3(0.2f, 1.4f, 0f);

        // The offset is (1, 0, 0.2) with a squared length of 1.04. Under the root this gives 0.09
        // + 0.05 - 0.26 = -0.12, so there is no real reach and the midpoint is returned.
        var outOfReach = arm.ElbowLocal(new Vector3(1.2f, 1.4f, 0.2f), shoulder);
        Assert.Equal((new Vector3(1.2f, 1.4f, 0.2f) + shoulder) / 2f, outOfReach);

        var hand = new Vector3(0.5f, 1.2f, 0.3f);
        var elbow = arm.ElbowLocal(hand, shoulder);
        var mid = (hand + shoulder) / 2f;
        var d = hand - shoulder;
        // Here the offset is (0.3, -0.2, 0.3) with a squared length of 0.22, so the reach is the
        // root of 0.14 - 0.055 = 0.085, about 0.29.
        float reach = MathF.Sqrt(0.3f * 0.3f + 0.05f - d.LengthSquared() / 4f);
        Assert.Equal(reach, Vector3.Distance(elbow, mid), 4);
        // A zero dot product puts the elbow on the plane through the midpoint at right angles to
        // the line from shoulder to hand. The next check settles which side of that line it is on.
        Assert.Equal(0f, Vector3.Dot(elbow - mid, d), 4);
        Assert.True(Vector3.Dot(elbow - mid, new Vector3(mid.X, 0f, mid.Z)) > 0f, "towards the midpoint's horizontal direction");
    }

    public static TheoryData<BodyState> States => [BodyState.Kinematic, BodyState.Dynamic, BodyState.Free];

    /// <summary>A body that never found its real body must not half-switch its parts.</summary>
    [Theory]
    [MemberData(nameof(States))]
    public void A_body_that_was_never_set_up_changes_nothing_and_answers_false(BodyState state)
    {
        var role = PhysicsBodyModel_WithoutRealBody();
        var body = role.GetComponent<FullPhysicsBody>()!;
        var rb = role.GetComponent<Rigidbody>()!;
        // Stored before the call, because the test is about nothing having changed, whatever the
        // initial flags are.
        bool kinematic = rb.IsKinematic, gravity = rb.UseGravity;

        Assert.False(body.IsSetUp);
        Assert.False(body.ChangeBodyState(state, 1f));
        Assert.Equal(BodyState.Kinematic, body.physicalState);
        Assert.Equal(kinematic, rb.IsKinematic);
        Assert.Equal(gravity, rb.UseGravity);
        Steps(3);
        Assert.DoesNotContain(Messages, m => m.Kind == LogKind.Exception);
    }

    private static SceneObject PhysicsBodyModel_WithoutRealBody()
    {
        // Builds a role whose body gets a PhysicsBodyAnimator but no real body, which leaves
        // IsSetUp false. The animator is assigned before BuildRig, and the rig is built before the
        // template is instantiated.
        var parts = Authoring.Avatars.PhysicsBodyModel.RootAtHips(Model, "Lonely", null);
        var body = parts.Role.AddComponent<FullPhysicsBody>();
        body.PhysicsBodyAnimator = parts.Animator;
        body.BuildRig();
        return parts.Template.Instantiate();
    }
}

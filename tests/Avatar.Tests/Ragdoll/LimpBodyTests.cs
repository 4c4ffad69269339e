/*
 * Runs a physics body through following, driving and falling limp, then checks that it comes to
 * rest and can be revived. FallenBody performs the state changes in that order and returns the
 * body after the requested number of limp steps. One test then watches for leftover motion, the
 * other switches back to Kinematic and expects the parts to wake and rejoin the real bones.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

/// <summary>A body that goes limp after following and driving settles on the ground, and follows again when asked.</summary>
public class LimpBodyTests : RagdollTest
{
    /// <summary>The body after walking kinematically, walking driven and <paramref name="limpSteps"/> steps limp.</summary>
    private static FullPhysicsBody FallenBody(int walk, int driven, int limpSteps)
    {
        var body = Follower(Vector3.Zero);
        Assert.True(body.ChangeBodyState(BodyState.Kinematic, 1f));
        body.RealBodyAnimator!.SetBool("Walking", true);
        Steps(walk);
        Assert.True(body.ChangeBodyState(BodyState.Dynamic, 1f));
        Steps(driven);
        // ChangeBodyState answers false for Free even though the body does go limp, so false is
        // the expected result here and not a failed switch.
        Assert.False(body.ChangeBodyState(BodyState.Free, 1f));
        Steps(limpSteps);
        return body;
    }

    /// <summary>
    /// The vector part of a unit quaternion has the length of the sine of half the angle, so a turn
    /// of 1 degree gives about 0.0087. Using the length makes the sign of the quaternion
    /// irrelevant. Min keeps a length rounded just above 1 from turning Asin into NaN.
    /// </summary>
    private static float TurnDegrees(Quaternion from, Quaternion to)
    {
        var turn = Quaternion.Inverse(from) * to;
        return 2f * MathF.Asin(Math.Min(1f, new Vector3(turn.X, turn.Y, turn.Z).Length())) * MathUtil.Rad2Deg;
    }

    // Falls of different lengths land the body differently.
    [Theory]
    [InlineData(60, 60)]
    [InlineData(30, 60)]
    [InlineData(120, 120)]
    public void Ten_seconds_after_going_limp_every_part_lies_still_on_the_ground(int walk, int driven)
    {
        var body = FallenBody(walk, driven, 500);
        var parts = body.GetComponentsInChildren<Rigidbody>();
        var positions = parts.Select(p => p.Transform.Position).ToArray();
        var rotations = parts.Select(p => p.Transform.Rotation).ToArray();
        float fastest = 0f;

        // Angular speed is sampled after each of the 100 steps, so a brief twitch counts too.
        // Positions and rotations are compared only between start and end, which catches slow
        // creep.
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            fastest = Math.Max(fastest, parts.Max(p => p.AngularVelocity.Length()));
        }

        Assert.True(fastest < 0.05f, "a part still turns at " + fastest + " rad/s");
        for (int i = 0; i < parts.Count; i++)
        {
            float moved = Vector3.Distance(positions[i], parts[i].Transform.Position);
            float turned = TurnDegrees(rotations[i], parts[i].Transform.Rotation);
            Assert.True(moved < 0.001f && turned < 1f, $"{parts[i].Name} moved {moved * 1000f} mm and turned {turned} degrees");
        }
        // The bones the rig gives colliders; eyes and finger tips have none and may touch the ground.
        float lowest = body.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).Min(c => c.Transform.Position.Y);
        Assert.True(lowest >= 0f, "a bone lies at " + lowest);
        Assert.DoesNotContain(Messages, m => m.Kind == LogKind.Exception);
    }

    [Fact]
    public void A_body_at_rest_follows_its_walking_copy_again_when_it_switches_back()
    {
        var body = FallenBody(60, 60, 600);
        var parts = body.GetComponentsInChildren<Rigidbody>();
        // The body must be asleep first, otherwise the check after the switch would not show that
        // the switch woke it.
        Assert.All(parts, p => Assert.True(p.IsSleeping, p.Name + " is still awake"));

        Assert.True(body.ChangeBodyState(BodyState.Kinematic, 1f));
        Steps(120);

        Assert.DoesNotContain(parts, p => p.IsSleeping);
        // Being awake is not enough: the root and the head must also have returned to within 0.1
        // of the real body.
        Assert.True(Vector3.Distance(body.Transform.Position, body.hip!.Position) < 0.1f, "the root is back at the real hips: " + body.Transform.Position + " " + body.hip.Position);
        var physicsHead = body.PhysicsBodyAnimator!.GetBoneTransform(Engine.Animation.HumanBone.Head)!;
        var realHead = body.RealBodyAnimator!.GetBoneTransform(Engine.Animation.HumanBone.Head)!;
        Assert.True(Vector3.Distance(physicsHead.Position, realHead.Position) < 0.1f, "the parts copy the real bones again");
    }
}

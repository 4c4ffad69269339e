/*
 * Runs the physics simulation on simple slabs and balls to check resting contact, ignored pairs,
 * trigger events and kinematic pushing. The constructor calls UseSixtyHertz before each test, then
 * Steps advances the simulation by a number of steps and the assertions read the resulting
 * transforms and velocities. Slab, Ball and Steps come from PhysicsFixtures. Step counts and
 * tolerances belong together, so a change of step rate affects both.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Physics.Physics;
using Engine.Tests.Support;
using static Engine.Tests.Simulation.PhysicsFixtures;

namespace Engine.Tests.Simulation;

public class ContactTests : WorldTest
{
    public ContactTests() => UseSixtyHertz();

    [Fact]
    public void A_falling_ball_comes_to_rest_on_a_static_box()
    {
        var ground = Slab("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var ball = Ball("Ball", new Vector3(0f, 1f, 0f));

        Steps(120);

        Assert.Null(ground.AttachedRigidbody);
        Assert.Same(ball.GetComponent<Rigidbody>(), ball.AttachedRigidbody);
        // The slab is 1 high and centred at y = -0.5, so its top is at 0 and the ball's centre
        // settles one radius above it.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(Math.Abs(ball.GetComponent<Rigidbody>()!.Velocity.Y), 0f, 0.05f);
    }

    public static TheoryData<string> Filters => ["pair", "layers", "joint"];

    [Theory]
    [MemberData(nameof(Filters))]
    public void Ignored_pairs_never_touch(string filter)
    {
        // Layers 3 and 4 are assigned in each case, but only the "layers" case makes them ignore
        // each other.
        var ground = Slab("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), layer: 3);
        var ball = Ball("Ball", new Vector3(0f, 0.3f, 0f), layer: 4);
        var touched = false;
        switch (filter)
        {
            case "pair":
                IgnoreCollision(ball, ground);
                break;
            case "layers":
                IgnoreLayerCollision(3, 4);
                break;
            case "joint":
                // The ground gets a kinematic body, and the ball is loosely jointed to it.
                ground.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
                var joint = ball.SceneObject.AddComponent<ConfigurableJoint>();
                joint.ConnectedBody = ground.GetComponent<Rigidbody>();
                break;
        }
        try
        {
            for (int i = 0; i < 90; i++)
            {
                Steps(1);
                // A ball is counted as touching if it is nearly still at resting height. One
                // falling through passes this band too, but faster than 0.01.
                touched |= ball.Transform.Position.Y is > 0.2f and < 0.3f && Math.Abs(ball.GetComponent<Rigidbody>()!.Velocity.Y) < 0.01f;
            }
            Assert.False(touched);
            // The slab's underside is at y = -1, so a centre below that has gone right through.
            Assert.True(ball.Transform.Position.Y < -1f, "the ball fell through: " + ball.Transform.Position);
        }
        finally
        {
            // The layer setting is static, so it is restored even when an assertion fails, to keep
            // it from reaching other tests.
            IgnoreLayerCollision(3, 4, false);
        }
    }

    [Fact]
    public void Collision_comes_back_when_the_pair_is_no_longer_ignored()
    {
        var ground = Slab("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var ball = Ball("Ball", new Vector3(0f, 1f, 0f));
        IgnoreCollision(ball, ground);
        Assert.True(GetIgnoreCollision(ground, ball));

        // The arguments are swapped compared with the call above, which shows that the pair has no
        // order.
        IgnoreCollision(ground, ball, false);
        Steps(120);

        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_trigger_raises_one_enter_and_one_exit_on_both_objects()
    {
        var zone = Slab("Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 0.5f, 2f));
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = Ball("Ball", new Vector3(0f, 1f, 0f));
        var ballLog = ball.SceneObject.AddComponent<TriggerLog>();

        Steps(90);

        Assert.True(ball.Transform.Position.Y < -1f, "a trigger stops nothing");
        foreach (var (log, other) in new[] { (zoneLog, "Ball"), (ballLog, "Zone") })
        {
            Assert.Equal(1, log.Events.Count(e => e == "enter " + other));
            Assert.Equal(1, log.Events.Count(e => e == "exit " + other));
            Assert.Equal("enter " + other, log.Events[0]);
            Assert.Equal("exit " + other, log.Events[^1]);
            // Between the first and last entry there may be only "stay" entries, and the next
            // check demands at least one.
            Assert.All(log.Events.Skip(1).SkipLast(1), e => Assert.Equal("stay " + other, e));
            Assert.NotEmpty(log.Events.Skip(1).SkipLast(1));
        }
    }

    [Fact]
    public void A_kinematic_body_moved_by_request_pushes_a_resting_ball()
    {
        Slab("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 4f));
        var ball = Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var pusher = Slab("Pusher", new Vector3(-1f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 1f));
        var body = pusher.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        for (int i = 1; i <= 60; i++)
        {
            // Sixty requests of 0.03 each carry the pusher from x = -1 to -1 + 1.8 = 0.8. Stepping
            // after each request lets the body sweep along instead of jumping.
            body.MovePosition(new Vector3(-1f + i * 0.03f, 0.3f, 0f));
            Steps(1);
        }

        Assert.Equal(0.8f, pusher.Transform.Position.X, 3);
        // The pusher is 0.2 wide, so its front face ends at 0.8 + 0.1 = 0.9 and the ball must be
        // beyond it.
        Assert.True(ball.Transform.Position.X > 0.9f, "pushed ahead: " + ball.Transform.Position);
    }
}

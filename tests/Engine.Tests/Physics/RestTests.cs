/*
 * Steps small scenes at sixty hertz and checks how a spin decays, when a body falls asleep and
 * what keeps it awake or wakes it. A test makes a body able to sleep by setting both of its sleep
 * thresholds; one left at the defaults is expected to stay awake. The scenes need enough steps to
 * fall and settle before the sleeping state is read.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;
using static Engine.Tests.Simulation.PhysicsFixtures;

namespace Engine.Tests.Simulation;

/// <summary>How bodies lose motion and stop: drag, sleeping, and joints that hold nothing.</summary>
public class RestTests : WorldTest
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this runs before each one.
    /// </summary>
    public RestTests() => UseSixtyHertz();

    private static Rigidbody Spinner()
    {
        var body = Ball("Spinner", new Vector3(0f, 5f, 0f)).GetComponent<Rigidbody>()!;
        // Without gravity or contacts only the drag changes the spin, and a starting length of 1
        // makes the final length equal the share kept.
        body.UseGravity = false;
        body.AngularDrag = 1f;
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        return body;
    }

    public static TheoryData<int> SubStepCounts => [1, 4];

    [Theory]
    [MemberData(nameof(SubStepCounts))]
    public void An_angular_drag_of_one_per_second_takes_the_same_share_of_a_spin_however_many_sub_steps(int subSteps)
    {
        // The sub-step count is static; restoring it in the finally block keeps a failed assertion
        // from changing later tests.
        int before = Engine.Physics.Physics.SubSteps;
        Engine.Physics.Physics.SubSteps = subSteps;
        try
        {
            var body = Spinner();

            // Sixty steps are one second: (60 / 61) to the power 60 is about 0.371, compared to
            // two decimals.
            Steps(60);

            // Each step keeps 1 / (1 + drag × step) of the spin.
            Assert.Equal(MathF.Pow(1f / (1f + 1f / 60f), 60f), body.AngularVelocity.Length(), 2);
        }
        finally
        {
            Engine.Physics.Physics.SubSteps = before;
        }
    }

    [Fact]
    public void A_body_allowed_to_sleep_sleeps_once_still_and_a_push_wakes_it()
    {
        // The top face is at y = 0, so a ball of radius 0.25 starting at 0.5 drops a quarter of a
        // metre before it rests.
        Slab("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var sleeper = Ball("Sleeper", new Vector3(0f, 0.5f, 0f)).GetComponent<Rigidbody>()!;
        sleeper.SleepVelocity = 0.01f;
        sleeper.SleepAngularVelocity = 0.05f;
        var awake = Ball("Awake", new Vector3(2f, 0.5f, 0f)).GetComponent<Rigidbody>()!;

        Steps(180);
        Assert.True(sleeper.IsSleeping);
        Assert.Equal(Vector3.Zero, sleeper.Velocity);
        Assert.False(awake.IsSleeping);

        sleeper.AddForce(new Vector3(300f, 0f, 0f));
        // AddForce is followed by no step yet, so this is still the resting position the push is
        // measured from.
        float x = sleeper.Transform.Position.X;
        Steps(10);
        Assert.False(sleeper.IsSleeping);
        Assert.True(sleeper.Transform.Position.X > x + 0.05f, "the push moved it: " + sleeper.Transform.Position);
    }

    [Fact]
    public void A_joint_that_holds_nothing_leaves_its_body_free_to_sleep_beside_a_moving_one()
    {
        Slab("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(0f, 2f, 0f);
        var moverBody = mover.AddComponent<Rigidbody>();
        moverBody.IsKinematic = true;
        var sleeper = Ball("Sleeper", new Vector3(1f, 0.5f, 0f)).GetComponent<Rigidbody>()!;
        sleeper.SleepVelocity = 0.01f;
        sleeper.SleepAngularVelocity = 0.05f;
        // Its motions stay at their defaults, which must not link the sleeper to the mover in any
        // way that keeps it awake.
        var joint = sleeper.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = moverBody;

        for (int i = 0; i < 180; i++)
        {
            // The mover changes place before every step, swinging up to one metre either side of x
            // = 0, so it is never at rest.
            mover.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 2f, 0f);
            Steps(1);
        }
        Assert.True(sleeper.IsSleeping);

        // Holding it again ties it to the moving body, which keeps it awake.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Limited;
        // The limit of 0.001 leaves almost no slack, so the mover's swing reaches the sleeper.
        joint.LinearLimit = new SoftJointLimit { Limit = 0.001f };
        for (int i = 0; i < 30; i++)
        {
            mover.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 2f, 0f);
            Steps(1);
        }
        Assert.False(sleeper.IsSleeping);
    }
}

using System.Numerics;
using Authoring.Avatars;
using Authoring.Content;
using Authoring.Procedural;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using OrvyAvatar;

namespace Benchmarks.Physics;

/// <summary>
/// One 1/60 s fixed step of 1, 4 or 16 physics bodies in <see cref="BodyState.Dynamic"/> on the
/// ground: the real bodies' animation with its IK and move passes, the bodies' own steps, the sync
/// of transforms and the simulation. Beside it, the bare library stepping thirteen jointed capsules
/// per body with the same sub-steps, for the ratio of what the engine adds.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBodyBenchmarks
{
    private const float Step = 1f / 60f;

    private Jitter2.World? _bare;

    [Params(1, 4, 16)]
    public int Bodies { get; set; }

    [GlobalSetup(Target = nameof(FixedStep))]
    public void SetupBodies()
    {
        World.Reset();
        // A frame also clears the headless screen; a one-pixel screen keeps that out of the step's cost.
        GraphicsDevice.Current = new HeadlessDevice(1, 1);
        Time.FixedDeltaTime = Step;
        var model = HumanoidBuilder.Build(PhysicsBodyModel.Parameters with { TextureSize = 16 });
        var controller = SampleAIController.Build(model.Skeleton);
        var template = PhysicsBodyModel.Follower(model, controller);
        EngineObject.Instantiate(new Template(PhysicsContentBuilder.NewGround("Ground")));
        float hip = PhysicsBodyModel.HipHeight(model);
        for (int i = 0; i < Bodies; i++)
        {
            var group = template.Instantiate();
            group.Transform.Position = new Vector3((i % 4) * 2f - 3f, hip, (i / 4) * 2f - 3f);
            var body = group.GetComponentInChildren<FullPhysicsBody>()!;
            body.ChangeBodyState(BodyState.Kinematic, 1f);
        }
        World.Step(Step, 30);
        foreach (var body in World.Current.Scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<FullPhysicsBody>()))
            body.ChangeBodyState(BodyState.Dynamic, 1f);
        World.Step(Step, 30);
    }

    /// <summary>One frame of one fixed step: everything the bodies cost per step.</summary>
    [Benchmark]
    public void FixedStep() => World.Step(Step);

    [GlobalSetup(Target = nameof(BareLibraryStep))]
    public void SetupBare()
    {
        var world = new Jitter2.World { SubstepCount = Engine.Physics.Physics.SubSteps, AllowDeactivation = false };
        world.SolverIterations = (Engine.Physics.Physics.SolverIterations, Engine.Physics.Physics.RelaxationIterations);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(30f, 1f, 30f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Bodies; i++)
        {
            var origin = new JVector((i % 4) * 2f - 3f, 1f, (i / 4) * 2f - 3f);
            var root = Capsule(world, origin);
            // Spine, head, two arms of three and two legs of two: thirteen capsules.
            var spine = Joined(world, root, origin + new JVector(0f, 0.3f, 0f));
            Joined(world, spine, origin + new JVector(0f, 0.6f, 0f));
            foreach (float side in new[] { -1f, 1f })
            {
                var upper = Joined(world, spine, origin + new JVector(side * 0.25f, 0.5f, 0f));
                var lower = Joined(world, upper, origin + new JVector(side * 0.5f, 0.5f, 0f));
                Joined(world, lower, origin + new JVector(side * 0.75f, 0.5f, 0f));
                var thigh = Joined(world, root, origin + new JVector(side * 0.1f, -0.3f, 0f));
                Joined(world, thigh, origin + new JVector(side * 0.1f, -0.7f, 0f));
            }
        }
        _bare = world;
        for (int i = 0; i < 30; i++) world.Step(Step, false);
    }

    /// <summary>The library alone, the same number of ragdolls.</summary>
    [Benchmark]
    public void BareLibraryStep() => _bare!.Step(Step, false);

    private static RigidBody Capsule(Jitter2.World world, JVector position)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new CapsuleShape(0.06f, 0.2f));
        body.Position = position;
        return body;
    }

    private static RigidBody Joined(Jitter2.World world, RigidBody parent, JVector position)
    {
        var body = Capsule(world, position);
        world.CreateConstraint<BallSocket>(parent, body).Initialize(position);
        var twist = world.CreateConstraint<TwistAngle>(parent, body);
        twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-30f, 30f));
        var cone = world.CreateConstraint<EllipticalConeLimit>(parent, body);
        var limit = new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(60f));
        cone.Initialize(JVector.UnitY, JVector.UnitX, limit, limit);
        return body;
    }
}

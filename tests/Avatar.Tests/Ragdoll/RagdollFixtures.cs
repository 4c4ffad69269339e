using System.Numerics;
using Authoring.Avatars;
using Authoring.Content;
using Authoring.Procedural;
using Avatar.Tests.Procedural;
using Engine;
using Engine.Animation;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

/// <summary>Physics bodies made by the content's own builders, in a fresh world stepping at 60 Hz.</summary>
public abstract class RagdollTest : IDisposable
{
    protected const float Step = 1f / 60f;

    protected RagdollTest()
    {
        World.Reset();
        Time.FixedDeltaTime = Step;
        EngineConsole.MessageReceived += (text, _, kind) => Messages.Add((text, kind));
    }

    protected static HumanoidModel Model => GeneratedModels.Get(HumanoidStyle.Cartoon, HumanoidType.Man);

    protected List<(string Text, LogKind Kind)> Messages { get; } = [];

    protected static float HipHeight => PhysicsBodyModel.HipHeight(Model);

    /// <summary>Ground (top at y = 0) and a follower standing on it at <paramref name="position"/> (its feet's point on the ground).</summary>
    protected static FullPhysicsBody Follower(Vector3 position, bool ground = true)
    {
        if (ground) Engine.EngineObject.Instantiate(new Template(PhysicsContentBuilder.NewGround("Ground")));
        var controller = SampleAIController.Build(Model.Skeleton);
        var group = PhysicsBodyModel.Follower(Model, controller).Instantiate();
        group.Transform.Position = position + new Vector3(0f, HipHeight, 0f);
        return group.GetComponentInChildren<FullPhysicsBody>()!;
    }

    /// <summary>A self-colliding body standing at <paramref name="position"/>.</summary>
    protected static SelfCollisionPhysicsBody SelfColliding(Vector3 position)
    {
        // It makes its real body when it enters the scene, so it enters where it stands.
        var place = new SceneObject("Place");
        place.Transform.Position = position + new Vector3(0f, HipHeight, 0f);
        var role = PhysicsBodyModel.SelfColliding(Model).Instantiate(place.Transform);
        return role.GetComponent<SelfCollisionPhysicsBody>()!;
    }

    protected static void Steps(int count) => World.Step(Step, count);

    public virtual void Dispose()
    {
    }
}

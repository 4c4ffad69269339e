/*
 * Checks the animator controller stored with the role templates against the plan that code playing
 * clips relies on. Role loads a template from the content fixture and instantiates it. Some tests
 * then inspect the controller's layers, states and clips, while others swap a generated clip into
 * a placeholder state, step the world and read the pose or the shape weights. The world and loaded
 * resources are static, so each test starts from a reset of both.
 */
using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;

using Engine;
using Engine.Animation;

using OrvyPackage;

namespace Avatar.Tests.Content;

[Collection(ContentCollection.Name)]
public sealed class AnimatorContractTests : IDisposable
{
    /// <summary>
    /// The order matters as well as the names: index i here is paired with AnimatorLayerPlan.All[i]
    /// and with the controller's layer i.
    /// </summary>
    private static readonly string[] LayerNames =
    [
        "Base Layer", "Body Layer", "Upper Body Layer", "Arms Layer", "Legs Layer", "Head Layer", "Face Layer",
        "Left Arm Layer", "Right Arm Layer", "Left Hand Layer", "Right Hand Layer",
    ];

    private readonly ContentFixture _content;

    /// <summary>
    /// xUnit builds the class anew for each test while the content fixture is shared, so the static
    /// state is cleared here and not in the fixture.
    /// </summary>
    public AnimatorContractTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
    }

    public void Dispose() => OrvyResources.ReleaseResources();

    [Fact]
    public void The_stored_controller_has_the_eleven_layers_in_order_with_placeholders_named_like_their_clips()
    {
        var controller = Role("Boy.template").GetComponent<Animator>()!.Controller!.Source!;

        Assert.Equal(LayerNames, controller.Layers.Select(l => l.Name));
        var parameters = controller.Parameters.ToDictionary(p => p.Name);
        Assert.Equal(AnimatorControllerParameterType.Bool, parameters["AutoIdle"].Type);
        // Each placeholder state takes its speed from this parameter, so a default of 0 would
        // leave the clips standing still.
        Assert.Equal(1f, parameters["MotionSpeed"].DefaultFloat);
        for (int i = 0; i < LayerNames.Length; i++)
        {
            var plan = AnimatorLayerPlan.All[i];
            Assert.Equal(AnimatorControllerParameterType.Bool, parameters[plan.LoopParameter].Type);
            Assert.Equal(AnimatorControllerParameterType.Bool, parameters[plan.AutoIdleParameter].Type);
            var machine = controller.Layers[i].StateMachine;
            foreach (string name in new[] { plan.FirstState, plan.SecondState })
            {
                var state = machine.FindState(name);
                Assert.NotNull(state);
                // An override controller finds a clip by its name. A placeholder clip must
                // therefore carry its state's name, or a swap made under that name would miss it.
                Assert.Equal(name, state.Clip?.Name);
                Assert.Equal("MotionSpeed", state.SpeedParameter);
                // Where one of the two planned states is the idle itself, it needs no way back.
                // Any other state must have exactly one transition, leading to idle when the
                // layer's auto-idle parameter is true.
                if (state.Name != plan.IdleState)
                {
                    var back = Assert.Single(state.Transitions);
                    Assert.Equal(plan.IdleState, back.DestinationName);
                    Assert.Contains(back.Conditions, c => c.Mode == AnimatorConditionMode.If && c.Parameter == plan.AutoIdleParameter);
                }
            }
            Assert.Equal(plan.IdleState, machine.DefaultState?.Name);
        }

        var idle = controller.Layers[0].StateMachine.FindState("BaseIdle")!.Clip!;
        Assert.True(idle.IsLooping && idle.Length > 1f);

        // Every layer's first placeholder is its own, so a play on one layer never swaps another layer's clip.
        var firsts = AnimatorLayerPlan.All.Select(p => p.FirstState).ToList();
        Assert.Equal(firsts.Count, firsts.Distinct(StringComparer.Ordinal).Count());
        // Only the base layer runs the IK pass, and no later layer does.
        Assert.Equal([true, false], new[] { controller.Layers[0].IKPass, controller.Layers.Skip(1).Any(l => l.IKPass) });
    }

    /// <summary>
    /// A curve in either clip would write its channel each frame and so compete with tracking.
    /// Layer 6 is the Face Layer.
    /// </summary>
    [Fact]
    public void The_idle_and_the_neutral_face_leave_the_tracked_face_channels_and_the_tracked_neck_to_tracking()
    {
        var controller = Role("Boy.template").GetComponent<Animator>()!.Controller!.Source!;
        var clips = new[]
        {
            controller.Layers[0].StateMachine.FindState("BaseIdle")!.Clip!,
            controller.Layers[6].StateMachine.FindState("Face_CoherentItem_1")!.Clip!,
        };
        string[] tracked = ["neckUpper", "neckLower", "head"];

        foreach (var clip in clips)
        {
            Assert.DoesNotContain(clip.BlendShapeCurves, c => FaceChannels.IndexOf(c.ShapeName) >= 0);
            // Compares the last path segment only, so the bones are found wherever they sit in the
            // hierarchy. Only rotation curves are ruled out.
            Assert.DoesNotContain(clip.TransformCurves, c => c.Rotation is not null && tracked.Contains(c.Path.Split('/')[^1]));
        }

        // Guards against an empty idle clip, which would pass the checks above without proving
        // anything.
        Assert.Contains(clips[0].TransformCurves, c => c.Path.EndsWith("/Chest", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_swapped_into_a_placeholder_plays_on_its_layer_and_the_layer_returns_to_idle_on_its_auto_idle()
    {
        var role = Role("Boy.template");
        var animator = role.GetComponent<Animator>()!;
        var wave = new AvatarClips(HumanoidBuilder.Build(RoleModel.Find("Boy.template")!.Parameters).Skeleton).Wave();
        // The override wraps the role's controller and is keyed by the placeholder's clip name, so
        // states, transitions and parameters stay as they are.
        var overrides = new AnimatorOverrideController(animator.Controller) { ["Upper_Body_CoherentItem_1"] = wave };
        animator.Controller = overrides;
        int layer = animator.GetLayerIndex("Upper Body Layer");
        var forearm = role.Transform.Find("Root/Hips/Spine/Spine1/Chest/rCollar/rShldr/rForeArm")!;

        animator.SetLayerWeight(layer, 1f);
        animator.Play("Upper_Body_CoherentItem_1", layer, 0f);
        for (int i = 0; i < 30; i++)
        {
            World.Step(1f / 30f);
        }
        Assert.Equal("Upper_Body_CoherentItem_1", animator.GetCurrentAnimatorStateInfo(layer).Name);
        // The forearm's parent is the upper arm bone, so a forearm above it means that the arm is
        // raised. This proves the clip moves the skeleton, not just that the state is current.
        Assert.True(forearm.Position.Y > forearm.Parent!.Position.Y, "the waving arm is not raised");

        // Setting the parameter opens the transition back to idle, and 15 frames, half a second,
        // must be enough to complete it.
        animator.SetBool("UpperBodyAutoIdle", true);
        for (int i = 0; i < 15; i++)
        {
            World.Step(1f / 30f);
        }
        Assert.Equal("UpperBodyIdle", animator.GetCurrentAnimatorStateInfo(layer).Name);
    }

    /// <summary>
    /// The two names differ only in case but are separate roles with differently named head nodes.
    /// One smile clip has to drive the shapes on either.
    /// </summary>
    [Theory]
    [InlineData("Girl.template", "ORVYQ_Head")]
    [InlineData("girl.template", "ORVY_Shape")]
    public void A_face_clip_on_the_face_layer_drives_the_head_shapes_of_either_head_node(string objectName, string headNode)
    {
        var role = Role(objectName);
        var animator = role.GetComponent<Animator>()!;
        // The build is used only for its skeleton, so the texture size can be small.
        var smile = new AvatarClips(HumanoidBuilder.Build(RoleModel.Find(objectName)!.Parameters with { TextureSize = 16 }).Skeleton).Smile();
        animator.Controller = new AnimatorOverrideController(animator.Controller) { ["Face_CoherentItem_1"] = smile };
        int layer = animator.GetLayerIndex("Face Layer");

        animator.SetLayerWeight(layer, 1f);
        animator.Play("Face_CoherentItem_1", layer, 0f);
        for (int i = 0; i < 30; i++)
        {
            World.Step(1f / 30f);
        }

        var head = role.Transform.Find(headNode)!.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!;
        Assert.Equal(100f, head.GetBlendShapeWeight(head.GetBlendShapeIndex("mouthSmile_L")), 1f);
        // A shape the smile leaves alone must stay near 0, so a clip that moved all the shapes
        // would fail.
        Assert.Equal(0f, head.GetBlendShapeWeight(head.GetBlendShapeIndex("jawOpen")), 1f);
    }

    [Fact]
    public void A_face_layer_at_rest_leaves_the_face_shapes_to_whoever_sets_them()
    {
        var role = Role("Girl.template");
        var animator = role.GetComponent<Animator>()!;
        var head = role.Transform.Find("ORVYQ_Head")!.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!;
        int smile = head.GetBlendShapeIndex("mouthSmile_L");
        int layer = animator.GetLayerIndex("Face Layer");
        animator.SetLayerWeight(layer, 1f);
        animator.Play("Face_CoherentItem_1", layer, 0f);
        World.Step(1f / 30f);

        // The layer is first played and then sent back to idle with its weight still at 1, so what
        // is tested is the idle state itself and not a layer switched off.
        animator.SetBool("FaceAutoIdle", true);
        for (int i = 0; i < 15; i++)
        {
            World.Step(1f / 30f);
        }
        head.SetBlendShapeWeight(smile, 50f);
        // One frame after the weight is set, the animator has had its chance to overwrite it. The
        // 50 must still be there.
        World.Step(1f / 30f);

        Assert.Equal("FaceIdle", animator.GetCurrentAnimatorStateInfo(layer).Name);
        Assert.Equal(50f, head.GetBlendShapeWeight(smile));
    }

    [Fact]
    public void Every_clip_curve_finds_its_node_or_shape_on_each_role()
    {
        // The clips are built on the first role's skeleton alone and then looked up on every role,
        // so a role with different bone paths would fail here.
        var kit = new AvatarClips(HumanoidBuilder.Build(RoleModel.All[0].Parameters).Skeleton);
        AnimationClip[] clips = [kit.Idle(), kit.NeutralFace(), kit.Tongue(), kit.Wave(), kit.Jump(), kit.Dance(), kit.Nod(), kit.Smile()];
        foreach (var model in RoleModel.All)
        {
            var role = Role(model.ObjectName);
            foreach (var clip in clips)
            {
                Assert.Equal(30f, clip.FrameRate);
                Assert.All(clip.TransformCurves, c => Assert.True(role.Transform.Find(c.Path) is not null, clip.Name + ": " + c.Path));
                Assert.All(clip.BlendShapeCurves, c =>
                {
                    var node = role.Transform.Find(c.RendererPath)?.GetComponent<Engine.Rendering.SkinnedMeshRenderer>();
                    // A missing renderer is allowed, because roles name their head nodes
                    // differently and a clip may carry curves for a node this role lacks. Where
                    // the node exists, the shape must exist too.
                    Assert.True(node is null || node.GetBlendShapeIndex(c.ShapeName) >= 0, clip.Name + ": " + c.ShapeName);
                });
                // Closes the gap left by that allowance: a clip with shape curves must find at
                // least one of its renderers on each role.
                Assert.True(clip.BlendShapeCurves.Count == 0 || clip.BlendShapeCurves.Any(c => role.Transform.Find(c.RendererPath) is not null),
                    clip.Name + " moves no face of " + model.ObjectName);
            }
        }
        Assert.Equal(3f, kit.Jump().Length);
        Assert.True(kit.Dance().IsLooping);
        Assert.True(kit.Tongue().Legacy);
    }

    /// <summary>
    /// Each call instantiates a new object, so a test can change its role freely. A template that
    /// fails to load ends in a null reference here.
    /// </summary>
    private SceneObject Role(string objectName) =>
        OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(objectName))!.Instantiate();
}

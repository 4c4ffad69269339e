/*
 * Builds an override controller and a rig, writes them to an archive, loads them back and checks
 * them twice: first by comparing their data, then by playing the loaded controller in an
 * evaluator. The second check shows that curves, events, parameters and transitions still work
 * together after loading. The archive stays loaded until the evaluator is done with its clips.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Archives;
using Engine.Tests.Assets.Support;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Animation;

public class AnimationArchiveTests : WorldTest
{
    [Fact]
    public void Clips_controllers_overrides_and_rigs_survive_an_archive()
    {
        var idle = Slide("BaseIdle", 0.8f, SmallRig.Hips, loop: true);
        idle.AddEvent(new AnimationEvent(0.4f, "MotionEventAction", "half"));
        idle.SetBlendShapeCurve("Face", "smile", AnimationCurve.Linear((0, 0), (0.8f, 100)));
        var controller = new AnimatorController("Role");
        controller.AddParameter("AutoIdle", AnimatorControllerParameterType.Bool).DefaultBool = true;
        var layer = controller.AddLayer("Base Layer");
        var first = layer.StateMachine.AddState("Body_CoherentItem_1", Slide("Body_CoherentItem_1", 1f, SmallRig.Hips));
        var second = layer.StateMachine.AddState("BaseIdle", idle);
        first.AddTransition(second).AddCondition(AnimatorConditionMode.If, "AutoIdle");
        // The other state was added first, so a lost default would show as the wrong starting
        // state.
        layer.StateMachine.DefaultState = second;
        controller.AddLayer("Arms Layer", 0.5f).Mask = new AnimationMask().IncludeNode(SmallRig.UpperArm, withDescendants: true);
        var overrides = new AnimatorOverrideController(controller, "RoleOverrides") { ["Body_CoherentItem_1"] = Slide("wave", 2f, SmallRig.Hips, distance: 4f) };
        var rig = new SmallRig();
        var builtRig = Rig.Build(rig.Root, rig.Description);

        var writer = new AssetArchiveWriter();
        // The base controller and the clips are not added by name; they have to come along because
        // the override controller refers to them.
        writer.Add(overrides);
        writer.Add(builtRig, "rig");
        // The random part keeps runs that share the folder from writing to the same path.
        string path = Path.Combine(TestContent.Folder, "animation-" + Guid.NewGuid().ToString("N") + ".archive");
        writer.Write(path);
        var archive = AssetArchive.LoadFromFile(path)!;
        var loaded = archive.LoadAsset<AnimatorOverrideController>("RoleOverrides")!;
        var loadedRig = archive.LoadAsset<Rig>("rig")!;

        var source = loaded.Source!;
        Assert.Equal(["Base Layer", "Arms Layer"], source.Layers.Select(l => l.Name));
        Assert.Equal(0.5f, source.Layers[1].DefaultWeight);
        // The mask named the upper arm, so finding the hand proves that the descendants were kept
        // too.
        Assert.True(source.Layers[1].Mask!.IncludesNode(SmallRig.Hand));
        Assert.Equal("BaseIdle", source.Layers[0].StateMachine.DefaultState!.Name);
        var loadedIdle = source.Layers[0].StateMachine.FindState("BaseIdle")!.Clip!;
        Assert.Equal(WrapMode.Loop, loadedIdle.WrapMode);
        Assert.Equal("half", Assert.Single(loadedIdle.Events).Text);
        Assert.Single(loadedIdle.BlendShapeCurves);
        Assert.Equal("wave", loaded["Body_CoherentItem_1"]!.Name);
        Assert.Equal(rig.Description.Skeleton.Length, loadedRig.Description.Skeleton.Length);
        Assert.Equal(builtRig.Bones.Select(b => b.Path), loadedRig.Bones.Select(b => b.Path));

        var target = new RecordingPoseTarget([SmallRig.Hips]);
        var evaluator = new AnimatorEvaluator(loaded, target);
        evaluator.Update(0.4f);
        Assert.Equal("BaseIdle", evaluator.GetCurrentStateInfo(0).Name);
        // BaseIdle slides 1 unit in 0.8 s, so 0.4 s gives 0.5 and also lands exactly on the event.
        Assert.Equal(0.5f, target.PositionOf(SmallRig.Hips).X, 3);
        Assert.Equal("half", evaluator.FiredEvents[0].Text);
        evaluator.Play("Body_CoherentItem_1");
        // AutoIdle defaults to true and would send this state straight back to BaseIdle.
        evaluator.SetBool("AutoIdle", false);
        // The wave clip slides 4 units in 2 s, so 1 s gives 2; the clip it replaces would give 1.
        evaluator.Update(1f);
        Assert.Equal(2f, target.PositionOf(SmallRig.Hips).X, 3); // the override's clip
        archive.Unload(true);
    }
}

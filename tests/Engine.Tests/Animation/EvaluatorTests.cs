/*
 * Drives AnimatorEvaluator without a scene: each test builds a controller from small clips,
 * advances time by hand and reads the pose from a recording target, or the state and events from
 * the evaluator. Requests such as a cross fade or an override take effect in the next Update,
 * which is why Update(0f) often follows one: it applies the change without moving time. Fired
 * events describe only the latest Update and must be read before the next. The clips are simple
 * enough that expected positions follow from time, weight and distance alone.
 */
using System.Numerics;
using Engine.Animation;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Animation;

public class EvaluatorTests
{
    /// <summary>
    /// The order matters: tests index the target's arrays directly, with 0 for Hips and 1 for the
    /// arm.
    /// </summary>
    private static readonly string[] Nodes = ["Hips", "Hips/Arm"];

    /// <summary>
    /// Builds the smallest setup, one layer with one state named S. Nothing calls Play, because the
    /// first state added to a layer is the one that starts.
    /// </summary>
    private static (AnimatorEvaluator Evaluator, RecordingPoseTarget Target) Single(AnimationClip clip)
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").StateMachine.AddState("S", clip);
        var target = new RecordingPoseTarget(Nodes, "Face:smile");
        return (new AnimatorEvaluator(controller, target), target);
    }

    /// <summary>
    /// Gathers events after every Update, since the next one replaces them. Each entry is
    /// name:text, so an event without text leaves a trailing colon, as in "B:".
    /// </summary>
    private static List<string> Collect(AnimatorEvaluator evaluator, float seconds, float step = Step)
    {
        var fired = new List<string>();
        // Rounding, not truncating, keeps a quotient just under a whole number from losing a step.
        // With 1.9 seconds and steps of 0.95 it gives 2.
        int steps = (int)MathF.Round(seconds / step);
        for (int i = 0; i < steps; i++)
        {
            evaluator.Update(step);
            foreach (var e in evaluator.FiredEvents) fired.Add(e.FunctionName + ":" + e.Text);
        }
        return fired;
    }

    [Fact]
    public void Event_exactly_at_the_end_of_a_clip_fires_once()
    {
        var clip = Slide("once", 0.8f);
        clip.AddEvent(new AnimationEvent(0.8f, "End", "x"));
        var (evaluator, _) = Single(clip);
        Assert.Equal(["End:x"], Collect(evaluator, 2f));
        // A clip that does not loop keeps counting after its end, so 2 seconds of a 0.8 second
        // clip is 2.5. The event must still not fire again during that time.
        Assert.Equal(2f / 0.8f, evaluator.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    [Theory]
    [InlineData(0.25f, Step, 4)]   // middle of every pass
    [InlineData(0.5f, Step, 3)]    // end of every pass
    [InlineData(0f, Step, 4)]      // start of every pass, including the first
    [InlineData(0.25f, 0.95f, 4)]  // big steps still fire once per pass crossed
    public void Looping_clip_fires_once_per_pass(float eventTime, float step, int expected)
    {
        // In 1.9 seconds a 0.5 second clip is in its fourth pass. An event at 0.25 is met at 0.25,
        // 0.75, 1.25 and 1.75; one at the end only at 0.5, 1 and 1.5; one at the start at 0, 0.5,
        // 1 and 1.5. With steps of 0.95, each Update has to report two events.
        var clip = Slide("loop", 0.5f, loop: true);
        clip.AddEvent(new AnimationEvent(eventTime, "Tick"));
        var (evaluator, _) = Single(clip);
        Assert.Equal(expected, Collect(evaluator, 1.9f, step).Count);
    }

    [Fact]
    public void Zero_advance_fires_nothing_and_keeps_a_start_event_for_the_first_real_advance()
    {
        var clip = Slide("a", 1f);
        clip.AddEvent(new AnimationEvent(0f, "Start"));
        var (evaluator, target) = Single(clip);
        for (int i = 0; i < 3; i++)
        {
            evaluator.Update(0f);
            Assert.True(evaluator.FiredEvents.IsEmpty);
        }
        // The pose is written even when time stands still; only the events wait for a real
        // advance.
        Assert.True(target.Writes > 0);
        evaluator.Update(Step);
        Assert.Equal(1, evaluator.FiredEvents.Length);
        evaluator.Update(Step);
        Assert.True(evaluator.FiredEvents.IsEmpty);
    }

    [Theory]
    [InlineData(false, 1.5f)] // grows past 1 once finished
    [InlineData(true, 2.4f)]  // counts passes
    public void Normalised_time_after_one_point_two_seconds(bool loop, float expected)
    {
        // 1.2 seconds is 2.4 passes of the 0.5 second loop, or 1.5 lengths of the 0.8 second clip.
        var clip = Slide("a", loop ? 0.5f : 0.8f, loop: loop);
        var (evaluator, _) = Single(clip);
        Run(evaluator, 1.2f);
        var info = evaluator.GetCurrentStateInfo(0);
        Assert.Equal(expected, info.NormalizedTime, 3);
        Assert.Equal(loop, info.Loop);
        Assert.Equal("S", info.Name);
    }

    [Fact]
    public void Only_the_state_faded_into_fires_events()
    {
        var a = Slide("a", 1f);
        a.AddEvent(new AnimationEvent(0.5f, "A"));
        var b = Slide("b", 1f);
        b.AddEvent(new AnimationEvent(0.1f, "B"));
        var controller = new AnimatorController();
        var machine = controller.AddLayer("Base").StateMachine;
        machine.AddState("A", a);
        machine.AddState("B", b);
        var evaluator = new AnimatorEvaluator(controller, new RecordingPoseTarget(Nodes));

        Run(evaluator, 0.4f);
        // A is at 0.4 here, so its event at 0.5 falls inside the fade and must stay silent, while
        // B starts from 0 and passes 0.1. The fade outlasts the 0.4 seconds collected, so A is
        // still reported as the current state.
        evaluator.CrossFadeInFixedTime("B", 0.5f);
        Assert.Equal(["B:"], Collect(evaluator, 0.4f));
        Assert.True(evaluator.IsInTransition(0));
        Assert.True(evaluator.GetCurrentStateInfo(0).NormalizedTime > 0.5f); // A did pass its event time
    }

    [Fact]
    public void Cross_fade_blends_in_fixed_time_and_then_reports_the_new_state()
    {
        var controller = new AnimatorController();
        var machine = controller.AddLayer("Base").StateMachine;
        machine.AddState("A", Hold("a", 1f, 0f));
        machine.AddState("B", Hold("b", 1f, 1f));
        var target = new RecordingPoseTarget(Nodes);
        var evaluator = new AnimatorEvaluator(controller, target);
        evaluator.Update(0f);

        // The request shows nothing until an Update. The zero advance starts the fade at weight 0,
        // so the pose is still A's while B is already the next state. Half of 0.25 seconds then
        // gives 0.5, and at the full time B becomes current.
        evaluator.CrossFadeInFixedTime("B", 0.25f);
        evaluator.Update(0f);
        Assert.Equal(0f, target.PositionOf("Hips").X, 4);
        Assert.Equal("A", evaluator.GetCurrentStateInfo(0).Name);
        Assert.Equal("B", evaluator.GetNextStateInfo(0).Name);

        evaluator.Update(0.125f);
        Assert.Equal(0.5f, target.PositionOf("Hips").X, 3);
        evaluator.Update(0.125f);
        Assert.Equal(1f, target.PositionOf("Hips").X, 4);
        Assert.False(evaluator.IsInTransition(0));
        Assert.Equal("B", evaluator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Cross_fade_during_a_fade_starts_from_what_was_shown()
    {
        var controller = new AnimatorController();
        var machine = controller.AddLayer("Base").StateMachine;
        machine.AddState("A", Hold("a", 1f, 0f));
        machine.AddState("B", Hold("b", 1f, 1f));
        machine.AddState("C", Hold("c", 1f, 2f));
        var target = new RecordingPoseTarget(Nodes);
        var evaluator = new AnimatorEvaluator(controller, target);
        evaluator.CrossFadeInFixedTime("B", 0.5f);
        evaluator.Update(0f);
        evaluator.Update(0.25f);
        Assert.Equal(0.5f, target.PositionOf("Hips").X, 3);

        // The pose on screen, 0.5, is what the new fade starts from, and B, the state being faded
        // into, now counts as current. Halfway to C's 2 the result is 0.5 + 1.5 * 0.5 = 1.25;
        // starting from B's own pose would give 1.5.
        evaluator.CrossFade("C", 0.5f); // half of the playing clip's second
        evaluator.Update(0f);
        Assert.Equal(0.5f, target.PositionOf("Hips").X, 3);
        Assert.Equal("B", evaluator.GetCurrentStateInfo(0).Name);
        evaluator.Update(0.25f);
        Assert.Equal(1.25f, target.PositionOf("Hips").X, 3);
        evaluator.Update(0.25f);
        Assert.Equal(2f, target.PositionOf("Hips").X, 3);
    }

    [Fact]
    public void Cross_fade_to_the_playing_state_restarts_it_smoothly()
    {
        var (evaluator, target) = Single(Slide("a", 1f));
        Run(evaluator, 0.5f);
        // Fades from the state to itself, entering again at time 0. The zero advance still shows
        // the old 0.5. After 0.2 seconds only the new play counts, at 0.2, where the old one would
        // have reached 0.7.
        evaluator.CrossFadeInFixedTime("S", 0.2f, 0, 0f);
        evaluator.Update(0f);
        Assert.Equal(0.5f, target.PositionOf("Hips").X, 2);
        Run(evaluator, 0.2f);
        Assert.Equal(0.2f, target.PositionOf("Hips").X, 2);
        Assert.Equal(0.2f, evaluator.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void Layers_override_through_their_masks_and_the_first_layer_always_counts_fully()
    {
        var both = new AnimationClip("base") { WrapMode = WrapMode.Loop };
        both.SetPositionCurve("Hips", Vector3Curve.Constant(0, 1, Vector3.UnitX));
        both.SetPositionCurve("Hips/Arm", Vector3Curve.Constant(0, 1, Vector3.UnitX));
        var upper = new AnimationClip("upper") { WrapMode = WrapMode.Loop };
        // The upper clip moves Hips as well, so Hips staying at 1 shows that the mask, not a
        // missing curve, keeps this layer away from it.
        upper.SetPositionCurve("Hips", Vector3Curve.Constant(0, 1, 5 * Vector3.UnitX));
        upper.SetPositionCurve("Hips/Arm", Vector3Curve.Constant(0, 1, 5 * Vector3.UnitX));
        var controller = new AnimatorController();
        controller.AddLayer("Base").StateMachine.AddState("Idle", both);
        var arms = controller.AddLayer("Arms", 1f);
        arms.Mask = new AnimationMask().IncludeNode("Hips/Arm", withDescendants: true);
        arms.StateMachine.AddState("Wave", upper);
        var target = new RecordingPoseTarget(Nodes);
        var evaluator = new AnimatorEvaluator(controller, target);

        // A weight of 0 on the first layer has no effect on the pose: Hips still gets the full 1.
        evaluator.SetLayerWeight(0, 0f);
        evaluator.Update(Step);
        Assert.Equal(1f, target.PositionOf("Hips").X, 4);
        Assert.Equal(5f, target.PositionOf("Hips/Arm").X, 4);

        // Half weight blends from the layer below: 1 + (5 - 1) * 0.5 = 3.
        evaluator.SetLayerWeight(1, 0.5f);
        evaluator.Update(Step);
        Assert.Equal(3f, target.PositionOf("Hips/Arm").X, 4);
        Assert.Equal(1, evaluator.GetLayerIndex("Arms"));
        Assert.Equal(-1, evaluator.GetLayerIndex("Legs"));
    }

    [Fact]
    public void Channels_no_layer_animates_are_left_alone()
    {
        // This clip drives only the position of Hips. The values set next on the arm's position
        // and on the scale of Hips would be overwritten if the evaluator wrote channels without a
        // curve.
        var (evaluator, target) = Single(Hold("a", 1f, 2f));
        target.Position[1] = new Vector3(7, 7, 7);
        target.Scale[0] = new Vector3(3, 3, 3);
        Run(evaluator, 0.1f);
        Assert.Equal(new Vector3(7, 7, 7), target.PositionOf("Hips/Arm"));
        Assert.Equal(new Vector3(3, 3, 3), target.Scale[0]);
    }

    [Fact]
    public void Bool_transition_with_exit_time_and_trigger_from_any_state()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Go", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        var machine = controller.AddLayer("Base").StateMachine;
        var a = machine.AddState("A", Slide("a", 1f));
        var b = machine.AddState("B", Slide("b", 1f, loop: true));
        var hit = machine.AddState("Hit", Slide("hit", 1f));
        var toB = a.AddTransition(b).AddCondition(AnimatorConditionMode.If, "Go");
        // Both the condition and the exit time must hold. Go is already true at 0.3, yet the state
        // changes only once half of the one second clip has played. Zero duration makes the change
        // immediate, so the tests can read the new state by name without a fade between.
        toB.HasExitTime = true;
        toB.ExitTime = 0.5f;
        toB.Duration = 0f;
        machine.AddAnyStateTransition(hit).AddCondition(AnimatorConditionMode.If, "Hit").Duration = 0f;
        var evaluator = new AnimatorEvaluator(controller, new RecordingPoseTarget(Nodes));

        evaluator.SetBool("Go", true);
        Run(evaluator, 0.3f);
        Assert.Equal("A", evaluator.GetCurrentStateInfo(0).Name); // exit time not reached
        Run(evaluator, 0.3f);
        Assert.Equal("B", evaluator.GetCurrentStateInfo(0).Name);

        evaluator.SetTrigger("Hit");
        // A transition from any state is taken even without an advance, and taking it resets the
        // trigger.
        evaluator.Update(0f);
        Assert.Equal("Hit", evaluator.GetCurrentStateInfo(0).Name);
        Assert.False(evaluator.GetBool("Hit")); // consumed
        evaluator.Update(Step);
        Assert.Equal("Hit", evaluator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Unknown_or_mismatched_parameters_are_ignored()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var state = controller.AddLayer("Base").StateMachine.AddState("S", Slide("a", 1f));
        state.SpeedParameter = "Speed";
        var evaluator = new AnimatorEvaluator(controller, new RecordingPoseTarget(Nodes));
        evaluator.SetBool("Missing", true);
        // Speed is a float, so setting it as a trigger or an integer leaves it at 0, and an
        // unknown name reads as false. None of these calls may throw.
        evaluator.SetTrigger("Speed");
        evaluator.SetInteger("Speed", 3);
        Assert.False(evaluator.GetBool("Missing"));
        Assert.Equal(0f, evaluator.GetFloat("Speed"));

        // The parameter scales the state's speed: 0.25 seconds at 2 covers 0.5 of the one second
        // clip.
        evaluator.SetFloat("Speed", 2f);
        Run(evaluator, 0.25f);
        Assert.Equal(0.5f, evaluator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Override_of_a_waiting_state_leaves_the_playing_one_and_the_playing_clip_switches_in_place()
    {
        var controller = new AnimatorController();
        var machine = controller.AddLayer("Base").StateMachine;
        machine.AddState("One", Slide("Item_1", 1f));
        machine.AddState("Two", Slide("Item_2", 1f));
        var overrides = new AnimatorOverrideController(controller);
        var target = new RecordingPoseTarget(Nodes);
        var evaluator = new AnimatorEvaluator(overrides, target);
        Run(evaluator, 0.5f);
        Assert.Equal(0.5f, target.PositionOf("Hips").X, 3);

        // Overrides are keyed by the base clip's name. Item_2 belongs to the state that is not
        // playing, so One carries on without a restart or jump.
        overrides["Item_2"] = Slide("other", 1f, distance: 10f);
        evaluator.Update(Step);
        Assert.Equal(0.5f + Step, target.PositionOf("Hips").X, 3);

        // An override controller on top of another one uses the replacement found below it: half
        // of the clip that moves 10 gives 5.
        var stack = new AnimatorOverrideController(overrides);
        var stackedTarget = new RecordingPoseTarget(Nodes);
        var stacked = new AnimatorEvaluator(stack, stackedTarget);
        stacked.Play("Two");
        stacked.Update(0.5f);
        Assert.Equal(5f, stackedTarget.PositionOf("Hips").X, 3);

        // Replacing the playing clip keeps the seconds, not the normalised time. The new clip
        // lasts 2 seconds and moves 20, so the position is ten times the elapsed seconds and the
        // normalised time is halved.
        overrides["Item_1"] = Slide("wide", 2f, distance: 20f);
        evaluator.Update(0f);
        Assert.Equal(0.5f + Step, evaluator.GetCurrentStateInfo(0).NormalizedTime * 2f, 3); // same seconds, longer clip
        Assert.Equal((0.5f + Step) * 10f, target.PositionOf("Hips").X, 2);
    }

    [Fact]
    public void Outer_override_wins_over_inner_and_falls_back_to_it()
    {
        var controller = new AnimatorController();
        var item = Slide("Item", 1f);
        controller.AddLayer("Base").StateMachine.AddState("S", item);
        var inner = new AnimatorOverrideController(controller) { ["Item"] = Slide("inner", 1f) };
        var outer = new AnimatorOverrideController(inner);
        Assert.Equal("inner", Assert.Single(outer.AnimationClips).Name);
        outer["Item"] = Slide("outer", 1f);
        Assert.Equal("outer", Assert.Single(outer.AnimationClips).Name);
        // Inner already lies beneath outer, so this would close a circle in which looking up a
        // clip never ends.
        Assert.Throws<ArgumentException>(() => inner.BaseController = outer);
    }

    [Fact]
    public void Blend_shape_curves_reach_their_shape_and_respect_masks()
    {
        var clip = new AnimationClip("face") { WrapMode = WrapMode.Loop };
        clip.SetBlendShapeCurve("Face", "smile", AnimationCurve.Constant(0, 1, 80f));
        var controller = new AnimatorController();
        controller.AddLayer("Base").StateMachine.AddState("S", clip);
        var target = new RecordingPoseTarget(Nodes, "Face:smile");
        var evaluator = new AnimatorEvaluator(controller, target);
        evaluator.Update(0f);
        Assert.Equal(80f, target.ShapeOf("Face:smile"));

        var masked = new AnimatorController();
        masked.AddLayer("Base").StateMachine.AddState("S", Hold("h", 1, 0));
        // The layer has full weight and the base clip has no shape curve, so the mask, which names
        // only Hips, is what keeps the shape at 0.
        var face = masked.AddLayer("Face", 1f);
        face.Mask = new AnimationMask().IncludeNode("Hips");
        face.StateMachine.AddState("F", clip);
        var target2 = new RecordingPoseTarget(Nodes, "Face:smile");
        new AnimatorEvaluator(masked, target2).Update(0f);
        Assert.Equal(0f, target2.ShapeOf("Face:smile"));
    }

    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(2.5f, 5f)] // two and a half passes in one advance
    public void Root_motion_adds_up_over_loop_passes(float advance, float expected)
    {
        // The path "" is the root node, which moves 2 along Z in each one second pass. Advancing
        // 2.5 passes must give 2 + 2 + 1 = 5; subtracting the sampled start from the sampled end
        // would give only 1, because the position wraps at every pass.
        var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop };
        walk.SetPositionCurve("", Vector3Curve.Linear((0, Vector3.Zero), (1, new Vector3(0, 0, 2))));
        var controller = new AnimatorController();
        controller.AddLayer("Base").StateMachine.AddState("Walk", walk);
        var evaluator = new AnimatorEvaluator(controller, new RecordingPoseTarget(["", "Hips"]));
        evaluator.Update(0f);
        Assert.True(evaluator.HasRootMotion);
        Assert.Equal(Vector3.Zero, evaluator.RootDeltaPosition);
        evaluator.Update(advance);
        Assert.Equal(expected, evaluator.RootDeltaPosition.Z, 4);
    }
}

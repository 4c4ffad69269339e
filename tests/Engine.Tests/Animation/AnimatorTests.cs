/*
 * Tests the animator inside a stepped world: clip events, layer fades, overrides, rig changes,
 * inverse kinematics, root motion and the legacy component. Most tests build a SmallRig, give it a
 * controller made by OneState and Pose or Slide, step the world by known times and compare node
 * transforms with values worked out by hand. The small behaviours here sit on the animated objects
 * and record what the animator calls on them. Step sizes and clip lengths are chosen together, so
 * changing one usually changes the expected numbers.
 */
using System.Numerics;
using Engine.Animation;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Animation;

public sealed class EventLog : Behaviour
{
    public readonly List<string> Calls = [];

    /// <summary>
    /// Found by the name the events carry, although it is private, so renaming it would leave the
    /// log empty.
    /// </summary>
    private void MotionEventAction(string text) => Calls.Add(text);
}

public class AnimatorTests : WorldTest
{
    /// <summary>
    /// Half a radian gives a dot product with the identity of cos(0.25), about 0.969, which Near
    /// clearly rejects.
    /// </summary>
    private static readonly Quaternion Bend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

    /// <summary>
    /// The rotation is the same at any time in the clip, so pose checks do not depend on how far it
    /// has played.
    /// </summary>
    private static AnimationClip Pose(string name, string path, Quaternion rotation, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetRotationCurve(path, QuaternionCurve.Constant(0, length, rotation));
        return clip;
    }

    /// <summary>
    /// The state is called BaseIdle whatever the clip is called, and being the first one added it
    /// is where the animator starts.
    /// </summary>
    private static AnimatorController OneState(AnimationClip clip)
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base Layer").StateMachine.AddState("BaseIdle", clip);
        return controller;
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. The limit of
    /// 0.9999 allows an angle of about 1.6 degrees.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>
    /// The looping case passes its event at 0.25, 0.75, 1.25 and 1.75 s, which makes four within
    /// 1.9 s. The other case keeps stepping to 2 s, well past the end, and must still fire once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.8f, 0.8f, 2f, 1)] // exactly at the end of a clip that does not loop
    [InlineData(true, 0.5f, 0.25f, 1.9f, 4)] // once per pass
    public void Clip_events_reach_behaviours_by_name_and_missing_receivers_are_harmless(bool loop, float length, float at, float seconds, int expected)
    {
        var rig = new SmallRig();
        var log = rig.Root.AddComponent<EventLog>();
        var clip = Pose("clip", SmallRig.Spine, Bend, length, loop);
        clip.AddEvent(new AnimationEvent(at, "MotionEventAction", "P-2-5-Base3-1-single"));
        // Comes up before the real event and no behaviour has a method of this name; it must
        // neither log an error nor stop the later event.
        clip.AddEvent(new AnimationEvent(at / 2, "NobodyListens", "x"));
        int problems = 0;
        EngineConsole.MessageReceived += (_, _, kind) => problems += kind is LogKind.Error or LogKind.Exception ? 1 : 0;
        rig.Animate(OneState(clip));

        World.Step(Step, (int)MathF.Round(seconds / Step));

        Assert.Equal(Enumerable.Repeat("P-2-5-Base3-1-single", expected), log.Calls);
        Assert.Equal(0, problems);
    }

    [Fact]
    public void Update_zero_right_after_adding_writes_the_pose_and_fires_nothing()
    {
        var rig = new SmallRig();
        var log = rig.Root.AddComponent<EventLog>();
        var clip = Pose("idle", SmallRig.Spine, Bend);
        clip.AddEvent(new AnimationEvent(0f, "MotionEventAction", "start"));
        var animator = rig.Animate(OneState(clip));

        // A zero update evaluates the pose but covers no time, so even an event at time 0 has to
        // wait.
        animator.Update(0f);
        Assert.True(Near(Bend, rig.Node(SmallRig.Spine).LocalRotation));
        Assert.Empty(log.Calls);

        // The first step that moves time also covers its starting point, which is why the event at
        // 0 fires now.
        World.Step(Step);
        Assert.Equal(["start"], log.Calls);
    }

    [Fact]
    public void Arms_layer_fades_in_over_a_quarter_second_and_leaves_when_its_auto_idle_goes_true()
    {
        var rig = new SmallRig();
        var controller = OneState(Pose("BaseIdle", SmallRig.UpperArm, Quaternion.Identity));
        controller.AddParameter("ArmsAutoIdle", AnimatorControllerParameterType.Bool);
        var arms = controller.AddLayer("Arms Layer", 1f);
        arms.Mask = new AnimationMask().IncludeNode(SmallRig.UpperArm, withDescendants: true);
        // Added first and without a clip, so the layer starts here and the base layer's identity
        // rotation shows through.
        var idle = arms.StateMachine.AddState("Arms_CoherentItem_2");
        var wave = arms.StateMachine.AddState("Arms_CoherentItem_1", Pose("wave", SmallRig.UpperArm, Bend));
        wave.AddTransition(idle).AddCondition(AnimatorConditionMode.If, "ArmsAutoIdle").Duration = 0.25f;
        var animator = rig.Animate(controller);
        var upperArm = rig.Node(SmallRig.UpperArm);
        int layer = animator.GetLayerIndex("Arms Layer");

        animator.CrossFadeInFixedTime("Arms_CoherentItem_1", 0.25f, layer);
        // Half of the 0.25 s fade, so the arm is halfway between identity and Bend.
        World.Step(0.125f);
        Assert.True(Near(Quaternion.Slerp(Quaternion.Identity, Bend, 0.5f), upperArm.LocalRotation));
        Assert.Equal("Arms_CoherentItem_2", animator.GetCurrentAnimatorStateInfo(layer).Name); // the source while fading
        World.Step(0.125f);
        Assert.True(Near(Bend, upperArm.LocalRotation));
        Assert.Equal("Arms_CoherentItem_1", animator.GetCurrentAnimatorStateInfo(layer).Name);

        animator.SetBool("ArmsAutoIdle", true);
        // One step is enough to see the parameter and start the fade; the 0.25 s step after it
        // then covers whatever remains.
        World.Step(Step);
        Assert.True(animator.IsInTransition(layer));
        World.Step(0.25f);
        Assert.True(Near(Quaternion.Identity, upperArm.LocalRotation));
        Assert.Equal("Arms_CoherentItem_2", animator.GetCurrentAnimatorStateInfo(layer).Name);
    }

    [Fact]
    public void A_clip_being_faded_out_fires_no_end_event_while_the_new_one_does()
    {
        var rig = new SmallRig();
        var log = rig.Root.AddComponent<EventLog>();
        var controller = OneState(Pose("BaseIdle", SmallRig.Spine, Quaternion.Identity));
        var body = controller.AddLayer("Body Layer", 1f).StateMachine;
        body.AddState("Body_CoherentItem_1", Pose("Body_CoherentItem_1", SmallRig.Spine, Quaternion.Identity));
        body.AddState("Body_CoherentItem_2", Pose("Body_CoherentItem_2", SmallRig.Spine, Quaternion.Identity));
        var overrides = new AnimatorOverrideController(controller);
        var animator = rig.Animate(overrides);
        // The text serves as clip name and event text, so the log tells which clip fired.
        AnimationClip Single(string text)
        {
            var clip = Pose(text, SmallRig.Spine, Bend, loop: false);
            clip.AddEvent(new AnimationEvent(0.9f, "MotionEventAction", text));
            return clip;
        }

        overrides["Body_CoherentItem_1"] = Single("first");
        animator.Update(0f);
        animator.CrossFadeInFixedTime("Body_CoherentItem_1", 0.1f, 1);
        // Stops 0.05 s short of the first clip's event at 0.9 s.
        World.Step(Step, 51); // 0.85 s
        overrides["Body_CoherentItem_2"] = Single("second");
        animator.Update(0f);
        animator.CrossFadeInFixedTime("Body_CoherentItem_2", 0.25f, 1);
        // These 1.5 s take the outgoing clip past its event while the 0.25 s fade is still
        // running, and the incoming clip past its own once the fade is over. Only the latter may
        // be logged.
        World.Step(Step, 90);

        Assert.Equal(["second"], log.Calls);
    }

    [Fact]
    public void First_layer_weight_zero_changes_nothing()
    {
        var rig = new SmallRig();
        var animator = rig.Animate(OneState(Pose("idle", SmallRig.Spine, Bend)));
        // A weight of zero would hide any other layer; the base layer must still write its pose in
        // full.
        animator.SetLayerWeight(0, 0f);
        World.Step(Step);
        Assert.True(Near(Bend, rig.Node(SmallRig.Spine).LocalRotation));
    }

    [Fact]
    public void Assigning_the_same_override_controller_again_keeps_time_weights_and_parameters()
    {
        var rig = new SmallRig();
        var controller = OneState(Slide("BaseIdle", 2f, SmallRig.Hips, loop: true));
        controller.AddParameter("AutoIdle", AnimatorControllerParameterType.Bool);
        // An empty state is enough here: the layer exists to have a weight that could be lost.
        controller.AddLayer("Face Layer").StateMachine.AddState("Face_CoherentItem_1");
        var overrides = new AnimatorOverrideController(controller);
        var animator = rig.Animate(overrides);
        animator.SetBool("AutoIdle", true);
        animator.SetLayerWeight(1, 0.7f);
        World.Step(Step, 30);
        float before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        overrides["BaseIdle"] = Slide("other", 2f, SmallRig.Hips, distance: 3f, loop: true);
        // Assigning the object the animator already has must pick up the replaced clip without
        // resetting its playback.
        animator.Controller = overrides;
        animator.Update(0f);

        // Exact equality holds because the update in between advanced by zero.
        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.True(animator.GetBool("AutoIdle"));
        Assert.Equal(0.7f, animator.GetLayerWeight(1));
        // Thirty steps are 0.5 s, so the normalized time is about 0.25 and x about 0.75; a restart
        // would give 0.
        Assert.Equal(before * 2f * 1.5f, rig.Node(SmallRig.Hips).LocalPosition.X, 3); // the new clip (3 units over 2 s) at the same seconds
    }

    [Fact]
    public void Rebuilt_rig_with_a_new_rest_position_moves_the_pose_without_restarting()
    {
        var rig = new SmallRig();
        var animator = rig.Animate(OneState(Pose("idle", SmallRig.Spine, Bend, length: 4f)));
        World.Step(Step, 30);
        var time = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        var description = animator.Rig!.Description;
        int spine = Array.FindIndex(description.Skeleton, b => b.Name == "Spine");
        // Edits the description obtained from the running rig; the check on the old rig below
        // requires that its own copy still reads 0.1.
        description.Skeleton[spine].Position = new Vector3(0, 0.25f, 0);
        var old = animator.Rig;
        animator.Rig = Rig.Build(rig.Root, description);
        // Destroyed after the animator has its replacement, so the animator is not left holding a
        // dead rig.
        EngineObject.DestroyImmediate(old);
        World.Step(Step);

        Assert.Equal(new Vector3(0, 0.25f, 0), rig.Node(SmallRig.Spine).LocalPosition);
        Assert.True(Near(Bend, rig.Node(SmallRig.Spine).LocalRotation));
        // The clip lasts 4 s and about 0.52 s have been played, so the time cannot have wrapped
        // and a smaller value would mean a restart.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > time);
        Assert.Equal(0.1f, old.Description.Skeleton[spine].Position.Y, 5); // the old description was not touched
        Assert.False(old.IsValid);
        Assert.Contains(description.Skeleton, b => b.Name == "Tail");
        Assert.DoesNotContain(animator.Rig.Bones, b => b.Name == "Tail"); // no such node: left out
    }

    [Fact]
    public void Human_bones_get_rest_rotation_times_clip_rotation_keep_scale_and_hips_move()
    {
        var rig = new SmallRig();
        // Turns about another axis than Bend, so multiplying the two in the wrong order gives a
        // different rotation and fails.
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var description = rig.Description;
        int chest = Array.FindIndex(description.Skeleton, b => b.Name == "Chest");
        description.Skeleton[chest].Rotation = rest;
        var clip = Pose("idle", SmallRig.Chest, Bend);
        clip.SetScaleCurve(SmallRig.Chest, Vector3Curve.Constant(0, 1, new Vector3(2, 2, 2)));
        clip.SetPositionCurve(SmallRig.Hips, Vector3Curve.Constant(0, 1, new Vector3(0, 0, 0.5f)));
        // Positions are taken from the clip for the hips but not for other human bones, so this
        // large value must not show up in the chest.
        clip.SetPositionCurve(SmallRig.Chest, Vector3Curve.Constant(0, 1, new Vector3(9, 9, 9)));
        var animator = rig.Root.AddComponent<Animator>();
        animator.Rig = Rig.Build(rig.Root, description);
        animator.Controller = OneState(clip);
        // Set after the rig was built and different from the clip's scale of 2, so the check can
        // tell a kept scale from an animated one.
        rig.Node(SmallRig.Chest).LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        rig.Node(SmallRig.Head).LocalPosition = new Vector3(0, 0.4f, 0);

        World.Step(Step);

        var chestNode = rig.Node(SmallRig.Chest);
        Assert.True(Near(rest * Bend, chestNode.LocalRotation));
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), chestNode.LocalScale);
        Assert.Equal(new Vector3(0, 0.2f, 0), chestNode.LocalPosition);
        // The clip supplies only the 0.5 along z; the height of 1 comes from the rig, so the
        // clip's position is added to the rest position.
        Assert.Equal(new Vector3(0, 1, 0.5f), rig.Node(SmallRig.Hips).LocalPosition);
        Assert.Equal(new Vector3(0, 0.4f, 0), rig.Node(SmallRig.Head).LocalPosition); // not animated: left alone
        Assert.Equal(rig.Node(SmallRig.Head), animator.GetBoneTransform(HumanBone.Head));
        // This rig has no right hand, and asking for it gives null rather than an exception.
        Assert.Null(animator.GetBoneTransform(HumanBone.RightHand));
    }

    [Fact]
    public void Steady_animator_frames_allocate_nothing_also_mid_fade()
    {
        var rig = new SmallRig();
        var controller = OneState(Pose("idle", SmallRig.Spine, Bend, length: 0.5f));
        var arms = controller.AddLayer("Arms", 1f);
        arms.Mask = new AnimationMask().IncludeNode(SmallRig.UpperArm, withDescendants: true);
        arms.StateMachine.AddState("Empty");
        arms.StateMachine.AddState("Wave", Pose("wave", SmallRig.UpperArm, Bend, length: 0.3f));
        var animator = rig.Animate(controller);
        // Lets first-use allocations happen before measuring; the steps after the cross-fade do
        // the same for the fade.
        World.Step(Step, 5);
        // A 100 s fade cannot end within the measured second, which the last assertion confirms.
        animator.CrossFadeInFixedTime("Wave", 100f, 1);
        World.Step(Step, 5);

        // Counts this thread alone, so tests running beside it do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(Step, 60); // several loop passes of both clips
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(animator.IsInTransition(1));
    }

    [Fact]
    public void Physics_mode_animators_advance_in_fixed_steps_only()
    {
        var rig = new SmallRig();
        var animator = rig.Animate(OneState(Slide("walk", 10f, SmallRig.Hips, loop: true)));
        animator.UpdateMode = AnimatorUpdateMode.Physics;
        Time.FixedDeltaTime = 0.02f;
        // Half a fixed step: no physics step is due yet, so the animator must stand still.
        World.Step(0.01f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        World.Step(0.01f);
        // The second half completes one fixed step of 0.02 s, which is 0.002 of the 10 s clip.
        Assert.Equal(0.002f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void Speed_scales_every_advance_and_zero_fires_nothing()
    {
        var rig = new SmallRig();
        var log = rig.Root.AddComponent<EventLog>();
        var clip = Slide("walk", 1f, SmallRig.Hips);
        clip.AddEvent(new AnimationEvent(0f, "MotionEventAction", "start"));
        var animator = rig.Animate(OneState(clip));
        animator.Speed = 0f;
        World.Step(Step, 10);
        Assert.Empty(log.Calls);
        animator.Speed = 1.5f;
        World.Step(0.25f);
        // 0.25 s at speed 1.5 is 0.375 s of a 1 s clip.
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // The event at time 0 was held back while the speed was zero and fires once when time
        // starts to move.
        Assert.Single(log.Calls);
    }

    [Fact]
    public void Blend_shape_curves_reach_the_shape_target_at_the_renderer_path()
    {
        var rig = new SmallRig();
        var face = new SceneObject("Face");
        face.Transform.SetParent(rig.Node(SmallRig.Head), keepWorld: false);
        var shapes = face.AddComponent<FakeShapes>();
        var clip = Pose("idle", SmallRig.Spine, Bend);
        clip.SetBlendShapeCurve(SmallRig.Head + "/Face", "smile", AnimationCurve.Linear((0, 0), (1, 100)));
        // FakeShapes answers -1 for this name, so the curve has to be skipped; writing at that
        // index would throw.
        clip.SetBlendShapeCurve(SmallRig.Head + "/Face", "unknown", AnimationCurve.Constant(0, 1, 50));
        rig.Animate(OneState(clip));
        World.Step(0.5f);
        // Halfway up the curve from 0 to 100, at the index FakeShapes gives for smile.
        Assert.Equal(50f, shapes.Weights[1], 3);
        Assert.Equal(0f, shapes.Weights[0]);
    }

    [Fact]
    public void Root_motion_moves_the_object_only_when_on_and_the_move_pass_can_take_it_over()
    {
        var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop };
        // The empty path addresses the animated object itself, so this curve is root motion.
        walk.SetPositionCurve("", Vector3Curve.Linear((0, Vector3.Zero), (1, new Vector3(0, 0, 2))));
        var rig = new SmallRig();
        var animator = rig.Animate(OneState(walk));
        World.Step(0.1f, 5);
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);

        animator.ApplyRootMotion = true;
        World.Step(0.1f, 7); // across the end of a pass: the loop's movement adds up
        // Seven steps of 0.1 s at 2 units per second give 1.4. Playback runs from 0.5 to 1.2 s, so
        // simply subtracting curve values across the loop would give -0.6.
        Assert.Equal(1.4f, rig.Root.Transform.Position.Z, 3);
        Assert.Equal(0.2f, animator.DeltaPosition.Z, 3);

        var mover = rig.Root.AddComponent<MoveTaker>();
        World.Step(0.1f);
        // With MoveTaker present the animator leaves the movement to it, and since it only counts
        // calls the object stays put.
        Assert.Equal(1.4f, rig.Root.Transform.Position.Z, 3);
        Assert.Equal(1, mover.Moves);
    }

    [Fact]
    public void IK_pass_calls_behaviours_per_layer_and_places_the_hand()
    {
        var rig = new SmallRig();
        var controller = OneState(Pose("idle", SmallRig.Spine, Quaternion.Identity));
        controller.Layers[0].IKPass = true;
        var animator = rig.Animate(controller);
        var reacher = rig.Root.AddComponent<Reacher>();
        reacher.Target = new Vector3(-0.5f, 1.5f, 0.3f);
        World.Step(Step);
        Assert.Equal([0], reacher.Layers);
        Assert.True(Vector3.Distance(reacher.Target, rig.Node(SmallRig.Hand).Position) < 1e-3f);
        // Measured after the solve: the arm must reach by turning its bones, so both segments keep
        // their length of 0.3.
        var lengths = (Vector3.Distance(rig.Node(SmallRig.UpperArm).Position, rig.Node(SmallRig.LowerArm).Position),
            Vector3.Distance(rig.Node(SmallRig.LowerArm).Position, rig.Node(SmallRig.Hand).Position));
        Assert.Equal(0.3f, lengths.Item1, 4);
        Assert.Equal(0.3f, lengths.Item2, 4);
        var head = rig.Node(SmallRig.Head);
        // The same point Reacher looks at, level with the head.
        var toTarget = Vector3.Normalize(new Vector3(1, head.Position.Y, 1) - head.Position);
        Assert.True(Vector3.Dot(head.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void IK_turns_start_each_frame_from_the_animated_pose_so_bones_no_clip_writes_never_turn_further()
    {
        var rig = new SmallRig();
        var controller = OneState(Pose("idle", SmallRig.Spine, Quaternion.Identity));
        controller.Layers[0].IKPass = true;
        rig.Animate(controller);
        var reacher = rig.Root.AddComponent<Reacher>();
        reacher.Target = new Vector3(-0.5f, 1.5f, 0.3f);
        var head = rig.Node(SmallRig.Head);
        var arm = rig.Node(SmallRig.UpperArm);
        var rest = (head.LocalRotation, arm.LocalRotation);

        World.Step(Step);
        var first = (head.LocalRotation, arm.LocalRotation);
        // If each pass started from the previous frame's result, the turns would add up over these
        // 60 frames.
        World.Step(Step, 60);

        // Without this check, an IK pass that did nothing would also count as holding still.
        Assert.NotEqual(rest, first);
        Assert.True(Quaternion.Dot(first.Item1, head.LocalRotation) > 0.99999f, "the head holds its one-pass turn");
        Assert.True(Quaternion.Dot(first.Item2, arm.LocalRotation) > 0.99999f, "the arm holds its one-pass turn");

        // Without the pass the bones are back at their rest pose at the next frame.
        reacher.Enabled = false;
        // Changed on the controller while the animator is running; the next step must already
        // leave the pass out.
        controller.Layers[0].IKPass = false;
        World.Step(Step);
        Assert.True(Quaternion.Dot(rest.Item1, head.LocalRotation) > 0.99999f);
        Assert.True(Quaternion.Dot(rest.Item2, arm.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Legacy_component_plays_forward_to_the_end_and_backward_to_zero()
    {
        var root = new SceneObject("Role");
        var tongue = new SceneObject("tongue");
        tongue.Transform.SetParent(root.Transform, keepWorld: false);
        var clip = Slide("tongue", 1.25f, "tongue");
        clip.Legacy = true;
        var legacy = root.AddComponent<LegacyAnimation>();
        legacy.Clip = clip;
        legacy.AddClip(clip, "tongue");
        var state = legacy["tongue"]!;

        state.Time = 0.5f;
        state.Speed = 0f;
        legacy.Play("tongue");
        // Writes the pose at the time set by hand without stepping the world: 0.5 s of 1.25 s
        // gives 0.4.
        legacy.Sample();
        Assert.Equal(0.4f, tongue.Transform.LocalPosition.X, 4);

        state.Time = 0f;
        state.Speed = 5f;
        // At speed 5 each step covers 0.5 s, so the third one passes the 1.25 s end. Time must
        // stop exactly there and playing must end.
        World.Step(0.1f, 4);
        Assert.False(legacy.IsPlaying);
        Assert.Equal(1.25f, state.Time);
        Assert.Equal(1f, tongue.Transform.LocalPosition.X, 4);

        // Backward play has to start at the end; from time 0 there would be nothing left to play.
        state.Time = state.Length;
        state.Speed = -8f;
        legacy.Play("tongue");
        // Covers 0.8 s backward and leaves 0.45 s, so it is still playing; the next step would go
        // below zero and is held at 0.
        World.Step(0.1f);
        Assert.True(legacy.IsPlaying);
        World.Step(0.1f);
        Assert.False(legacy.IsPlaying);
        Assert.Equal(0f, state.Time);
        Assert.Equal(0f, tongue.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Legacy_animation_is_applied_after_the_animator()
    {
        var rig = new SmallRig();
        rig.Animate(OneState(Slide("idle", 1f, SmallRig.Hips, distance: 5f, loop: true)));
        var legacy = rig.Root.AddComponent<LegacyAnimation>();
        legacy.AddClip(Hold("hold", 1f, -1f, SmallRig.Hips, loop: true), "hold");
        legacy.Play("hold");
        World.Step(0.5f);
        // The animator alone would put the hips at 2.5 by now, so -1 shows that the legacy clip
        // was written last.
        Assert.Equal(-1f, rig.Node(SmallRig.Hips).LocalPosition.X);
    }

    [Fact]
    public void Copy_of_an_animated_object_shares_controller_and_rig_and_plays_on_its_own()
    {
        var rig = new SmallRig();
        var animator = rig.Animate(OneState(Pose("idle", SmallRig.Spine, Bend)));
        World.Step(Step);
        var copy = EngineObject.Instantiate(rig.Root);
        var copied = copy.GetComponent<Animator>()!;
        Assert.Same(animator.Controller, copied.Controller);
        Assert.Same(animator.Rig, copied.Rig);
        // Spoils the pose on the copy, so that only the copy's own animator can bring Bend back.
        copy.Transform.Find(SmallRig.Spine)!.LocalRotation = Quaternion.Identity;
        World.Step(Step);
        Assert.True(Near(Bend, copy.Transform.Find(SmallRig.Spine)!.LocalRotation));

    }

    [Fact]
    public void Copied_controllers_overrides_and_rigs_play_like_their_originals()
    {
        var clip = Pose("Item", SmallRig.Spine, Bend);
        clip.AddEvent(new AnimationEvent(0.5f, "MotionEventAction", "copied"));
        var controller = OneState(clip);
        controller.AddParameter("AutoIdle", AnimatorControllerParameterType.Bool);
        var other = controller.Layers[0].StateMachine.AddState("Other", Pose("Other", SmallRig.Spine, Quaternion.Identity));
        // A zero duration completes the switch within the step that sees the parameter.
        controller.Layers[0].StateMachine.States[0].AddTransition(other).AddCondition(AnimatorConditionMode.If, "AutoIdle").Duration = 0f;
        // Twice Bend differs from both original poses, so the final check can come true only
        // through the copied override.
        var overrides = new AnimatorOverrideController(controller) { ["Other"] = Pose("Replaced", SmallRig.Spine, Bend * Bend) };
        var rig = new SmallRig();
        var log = rig.Root.AddComponent<EventLog>();
        var animator = rig.Root.AddComponent<Animator>();
        animator.Rig = EngineObject.Instantiate(Rig.Build(rig.Root, rig.Description));
        animator.Controller = EngineObject.Instantiate(overrides);

        World.Step(0.6f);
        Assert.Equal(["copied"], log.Calls);
        animator.SetBool("AutoIdle", true);
        World.Step(Step);
        // The state keeps its own name even though the clip it plays is the replacement.
        Assert.Equal("Other", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(Near(Bend * Bend, rig.Node(SmallRig.Spine).LocalRotation));
        // Shows that the copied rig still maps human bones to the nodes of this object.
        Assert.Equal(rig.Node(SmallRig.Head), animator.GetBoneTransform(HumanBone.Head));
    }
}

public sealed class FakeShapes : Behaviour, IBlendShapeTarget
{
    public readonly float[] Weights = new float[2];

    public int GetBlendShapeIndex(string shapeName) => shapeName switch { "frown" => 0, "smile" => 1, _ => -1 };

    public float GetBlendShapeWeight(int index) => Weights[index];

    public void SetBlendShapeWeight(int index, float weight) => Weights[index] = weight;
}

public sealed class MoveTaker : Behaviour
{
    public int Moves;

    /// <summary>
    /// Overriding this takes root motion away from the animator, and nothing is moved here on
    /// purpose of the test's position check.
    /// </summary>
    protected internal override void OnAnimatorMove() => Moves++;
}

public sealed class Reacher : Behaviour
{
    public readonly List<int> Layers = [];
    public Vector3 Target;

    /// <summary>
    /// Sets targets and weights again on each call and logs the layer, so the test can see which
    /// layers ran the pass.
    /// </summary>
    protected internal override void OnAnimatorIK(int layerIndex)
    {
        Layers.Add(layerIndex);
        var animator = GetComponent<Animator>()!;
        animator.SetIKPosition(IKGoal.LeftHand, Target);
        animator.SetIKPositionWeight(IKGoal.LeftHand, 1f);
        // Two fixed bone lengths leave the elbow free to swing around the line from shoulder to
        // hand; the hint picks the side it bends to.
        animator.SetIKHintPosition(IKHint.LeftElbow, new Vector3(-0.5f, 1.3f, -0.5f));
        animator.SetIKHintPositionWeight(IKHint.LeftElbow, 1f);
        // Taking the head's own height keeps the look level, so the head turns sideways without
        // tilting.
        animator.SetLookAtPosition(new Vector3(1, animator.GetBoneTransform(HumanBone.Head)!.Position.Y, 1));
        animator.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
    }
}

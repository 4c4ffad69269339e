/*
 * Exercises an animation player on a simulated role by stepping a fake world frame by frame and
 * comparing poses and answer codes. A test builds a role with Create, wraps a Clip in an Asset,
 * calls PlayAnimation, then moves time with World.Step or StepUntil. Two kinds of evidence are
 * combined: the arm's x position shows which clip is in effect, and the collected codes show what
 * the requester heard. A play that runs to its end answers 0, while -1 stands for a loop, a held
 * clip, a refused speed or a play that was cut. Starts are deferred to a later step, so the tests
 * separate what happens inside a call from what needs a frame.
 */
using System.Numerics;
using Avatar.Tests.Native;
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;
using static Avatar.Tests.Avatar.AnimatedRole;

namespace Avatar.Tests.Avatar;

/// <summary>The animation player on a role's layered animator: completions, supersession, idle, rebuilds.</summary>
[Collection(NativeCollection.Name)]
public sealed class AnimationPlayerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the shared World starts
    /// afresh before every case.
    /// </summary>
    public AnimationPlayerTests() => World.Reset();

    [Fact]
    public void A_single_play_reports_0_once_on_a_frame_after_its_end_event_and_returns_to_idle()
    {
        var (root, player, arm) = Create();
        var wave = Clip("wave", 0.5f, 3f);
        var codes = new List<(int Frame, int Code)>();
        int eventFrame = -1;
        // The probe sits on the role object beside the player and notes the frame of the raw clip
        // event. Comparing it with the answer's frame proves that the answer is deferred rather
        // than given from inside the event.
        root.AddComponent<EndEventProbe>().Fired = () => eventFrame = Time.FrameCount;

        player.PlayAnimation(Asset("ORVYQ_Anim_Wave", wave, AnimationLayer.UpperBody), code => codes.Add((Time.FrameCount, code)));
        // One step lets the deferred start happen and the next one shows its pose, so the arm is
        // read after two.
        World.Step(Frame);
        World.Step(Frame);
        Assert.Equal(3f, arm.LocalPosition.X, 3);

        StepUntil(() => codes.Count > 0);
        // The extra frames give a wrong second answer time to appear and let the layer weight fall
        // back to 0 before the checks.
        World.Step(Frame, 30);

        Assert.Equal(0, Assert.Single(codes).Code);
        Assert.True(eventFrame > 0 && codes[0].Frame > eventFrame);
        Assert.Equal(0f, player.Animator!.GetLayerWeight(player.LayerIndex(AnimationLayer.UpperBody)));
        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
        var ended = Assert.Single(wave.Events);
        // The event text joins the package id, the layer motion's layerSeq and the player's Seq
        // with dashes. Seq is what lets players that share a clip recognise their own event.
        Assert.Equal("ORVYQ_Anim_Wave-2-" + player.LayerMotion(AnimationLayer.UpperBody)!.layerSeq + "-" + player.Seq + "-1-single", ended.Text);
    }

    [Fact]
    public void A_loop_reports_minus_1_at_once_and_never_0()
    {
        var (_, player, arm) = Create();
        var dance = Clip("dance", 0.4f, 5f);
        var codes = new List<int>();

        player.PlayAnimation(Asset("ORVYQ_Anim_Dance", dance, AnimationLayer.Body, loop: true), codes.Add);
        // No step has run yet, so the -1 must come from inside PlayAnimation.
        Assert.Equal([-1], codes);
        World.Step(Frame, 60);

        Assert.Equal([-1], codes);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        // A loop puts no end event on its clip, which leaves nothing that could later raise a 0.
        Assert.Empty(dance.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_newer_play_on_the_layer_answers_the_pending_one_minus_1_with_or_without_a_callback(bool newerHasCallback)
    {
        var (_, player, arm) = Create();
        var first = new List<int>();
        var second = new List<int>();
        player.PlayAnimation(Asset("ORVYQ_Anim_A", Clip("a", 1f, 2f), AnimationLayer.UpperBody), first.Add);
        World.Step(Frame, 3);

        player.PlayAnimation(Asset("ORVYQ_Anim_B", Clip("b", 0.5f, 4f), AnimationLayer.UpperBody), newerHasCallback ? second.Add : null);
        // The older play is answered during the newer request itself, before any step. The row
        // without a callback shows that this does not depend on the newer requester wanting an
        // answer.
        Assert.Equal([-1], first);
        World.Step(Frame, 60);

        Assert.Equal([-1], first);
        Assert.Equal(newerHasCallback ? [0] : [], second);
        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_second_request_in_the_same_frame_replaces_the_first_before_it_shows()
    {
        var (_, player, arm) = Create();
        var a = Clip("a", 1f, 2f);
        var codes = new List<string>();
        player.PlayAnimation(Asset("ORVYQ_Anim_A", a, AnimationLayer.UpperBody), c => codes.Add("a" + c));
        player.PlayAnimation(Asset("ORVYQ_Anim_B", Clip("b", 1f, 4f), AnimationLayer.UpperBody), c => codes.Add("b" + c));

        // Requests only leave a pending start; this step consumes it. The next step is needed
        // before the arm can show B's x of 4.
        World.Step(Frame);
        Assert.False(player.HasPendingStart(AnimationLayer.UpperBody));
        World.Step(Frame);

        Assert.Equal(4f, arm.LocalPosition.X, 3);
        Assert.Equal("ORVYQ_Anim_B", player.LayerMotion(AnimationLayer.UpperBody)!.currentMotionID);
        // The replaced play's end event is taken off its clip as well. Left there, it could still
        // fire for a play that has already heard -1.
        Assert.Empty(a.Events);
        StepUntil(() => codes.Count == 2);
        Assert.Equal(["a-1", "b0"], codes);
    }

    [Fact]
    public void Three_layers_ending_in_one_frame_report_on_three_consecutive_frames()
    {
        var (_, player, _) = Create();
        var frames = new List<int>();
        // The three clips have equal lengths and are requested together, so their ends fall in one
        // frame. The player hands out one answer per frame, so ends in frame 20 would be reported
        // in 20, 21 and 22 at the earliest.
        foreach (var layer in new[] { AnimationLayer.LeftHand, AnimationLayer.RightHand, AnimationLayer.Head })
        {
            player.PlayAnimation(Asset("ORVYQ_Anim_" + layer, Clip(layer.ToString(), 0.5f, 1f, "hand" + layer), layer), _ => frames.Add(Time.FrameCount));
        }

        StepUntil(() => frames.Count == 3);

        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    [Fact]
    public void Two_roles_sharing_a_clip_hear_only_their_own_end_and_one_release_leaves_the_other_event()
    {
        var (_, player1, _) = Create("role 1");
        var (_, player2, _) = Create("role 2");
        var shared = Clip("shared", 0.5f, 2f);
        var asset = Asset("ORVYQ_Anim_Shared", shared, AnimationLayer.UpperBody);
        var codes1 = new List<int>();
        var codes2 = new List<int>();

        player1.PlayAnimation(asset, codes1.Add);
        // The six-frame lead keeps the two ends apart, so the check that codes2 is still empty
        // when role 1 finishes has something to prove.
        World.Step(Frame, 6);
        player2.PlayAnimation(asset, codes2.Add);
        // Events live on the shared clip, not on the role, so each player adds its own and the
        // clip carries two.
        Assert.Equal(2, shared.Events.Length);
        StepUntil(() => codes1.Count == 1);
        Assert.Empty(codes2);
        StepUntil(() => codes2.Count == 1);
        World.Step(Frame, 30);

        Assert.Equal([0], codes1);
        Assert.Equal([0], codes2);
        // Release removes the releasing player's event from the shared clip and must leave the
        // other one. The survivor is recognised by player2's Seq near the end of its text.
        player1.OnRelease();
        Assert.EndsWith(player2.Seq + "-1-single", Assert.Single(shared.Events).Text);
    }

    [Fact]
    public void A_package_id_holding_dashes_still_completes()
    {
        var (_, player, _) = Create();
        var codes = new List<int>();

        // Dashes also separate the fields of the end event text. This id brings three of its own,
        // so reading the fields by counting from the front would pick the wrong ones and the play
        // would go unanswered.
        player.PlayAnimation(Asset("ORVYQ-Anim-Wave-0001", Clip("wave", 0.5f, 3f), AnimationLayer.Arms), codes.Add);
        StepUntil(() => codes.Count > 0);

        Assert.Equal([0], codes);
    }

    [Fact]
    public void An_end_event_of_an_earlier_play_or_another_controller_completes_nothing()
    {
        var (_, player, _) = Create();
        var clip = Clip("a", 2f, 2f);
        var codes = new List<int>();
        player.PlayAnimation(Asset("P", clip, AnimationLayer.UpperBody), null);
        World.Step(Frame, 2);
        // Playing the same clip again swaps its event for one with a new text, so this copy is the
        // only trace of the earlier play. That is why it is saved before the second request.
        string earlier = Assert.Single(clip.Events).Text;
        player.PlayAnimation(Asset("P", clip, AnimationLayer.UpperBody), codes.Add);
        World.Step(Frame, 2);
        string current = Assert.Single(clip.Events).Text;

        // The handler is called directly with three texts that must not count: one from the
        // replaced play, one whose Seq belongs to no such player, and one without the expected
        // format. None may throw or complete the running play.
        player.MotionEventAction(earlier);
        player.MotionEventAction(current.Replace(player.Seq, player.Seq + "9"));
        player.MotionEventAction("not-an-event");
        World.Step(Frame, 3);
        Assert.Empty(codes);

        // The clip lasts 2 seconds and is far from its end, so the 0 can only come from this
        // hand-fed event. It arrives with the next step, not within the call.
        player.MotionEventAction(current);
        World.Step(Frame);
        Assert.Equal([0], codes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_role_without_animator_answers_83003_once_also_for_a_loop(bool loop)
    {
        var (_, player, _) = Create(withAnimator: false);
        var codes = new List<int>();
        var clip = Clip("a", 1f, 1f);

        player.PlayAnimation(Asset("P", clip, AnimationLayer.UpperBody, loop: loop), codes.Add);

        // The loop row matters because a loop normally hears -1 at once. Without an animator it
        // must hear 83003 alone, and no event may be left on the clip.
        Assert.Equal([83003], codes);
        Assert.Empty(clip.Events);
    }

    /// <summary>
    /// Columns are the speed asked for, the speed played and whether -1 comes at once. 100 is cut
    /// to 30, 2 passes unchanged and -1 is raised to 0. At speed 0 the clip is held and can never
    /// reach its end event, so waiting for one would leave the requester unanswered.
    /// </summary>
    public static TheoryData<float, float, bool> Speeds => new()
    {
        { 100f, 30f, false },
        { 2f, 2f, false },
        { -1f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_speed_is_clamped_to_the_clip_frame_rate_and_a_held_clip_answers_minus_1_at_once(float asked, float played, bool answeredAtOnce)
    {
        var (_, player, _) = Create();
        var codes = new List<int>();

        player.PlayAnimation(Asset("P", Clip("a", 1f, 1f), AnimationLayer.UpperBody), false, asked, false, codes.Add);
        World.Step(Frame);

        Assert.Equal(played, player.Animator!.GetFloat(AnimatorLayerContract.MotionSpeed));
        Assert.Equal(answeredAtOnce ? [-1] : [], codes);
    }

    [Fact]
    public void A_non_finite_speed_is_refused_and_answered()
    {
        var (_, player, _) = Create();
        var codes = new List<int>();

        // NaN compares false with both limits, so a plain range clamp would let it through to the
        // animator. The request is therefore turned down whole: -1 and no current motion.
        player.PlayAnimation(Asset("P", Clip("a", 1f, 1f), AnimationLayer.UpperBody), false, float.NaN, false, codes.Add);
        World.Step(Frame, 2);

        Assert.Equal([-1], codes);
        Assert.Null(player.CurrentMotion);
    }

    /// <summary>
    /// The short clip of 0.8 s has its event at its very end and blends over 0.1 s. The 3 s clip
    /// has its event 0.1 s early, at 2.9, and blends over 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f, 0.1f)]
    [InlineData(3f, 2.9f, 0.25f)]
    public void The_end_event_and_blend_time_follow_the_clip_length(float length, float eventTime, float blendTime)
    {
        var (_, player, _) = Create();
        var clip = Clip("a", length, 1f);

        player.PlayAnimation(Asset("P", clip, AnimationLayer.UpperBody), null);

        // The event is on the clip as soon as PlayAnimation returns, so no step is needed to read
        // it.
        Assert.Equal(eventTime, Assert.Single(clip.Events).Time, 4);
        Assert.Equal(blendTime, player.CurrentMotion!.blendTime);
    }

    [Fact]
    public void Plays_on_a_layer_alternate_the_placeholder_states()
    {
        var (_, player, _) = Create();
        var states = new List<string>();
        var asset = Asset("P", Clip("a", 1f, 1f), AnimationLayer.UpperBody, blend: true);
        // The same asset is played three times, and still each play moves to the other placeholder
        // state: 1, 2, then 1 again. Staying in one state would mean changing the clip under the
        // state being shown.
        for (int i = 0; i < 3; i++)
        {
            player.PlayAnimation(asset, null);
            World.Step(Frame);
            states.Add(player.CurrentStateName);
        }

        Assert.Equal(["Upper_Body_CoherentItem_1", "Upper_Body_CoherentItem_2", "Upper_Body_CoherentItem_1"], states);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Base_layer_plays_leave_the_idle_clip_in_place_once_the_layer_is_back_at_idle(bool baseOwnPlaceholder)
    {
        var (_, player, arm) = Create(baseOwnPlaceholder: baseOwnPlaceholder);
        var codes = new List<int>();
        var idle = player.DefaultAnimation!;
        player.PlayAnimation(Asset("A", Clip("a", 0.5f, 2f), AnimationLayer.Base), codes.Add);
        StepUntil(() => codes.Count == 1);
        // A second play after the first has ended shows whether the first one damaged the way back
        // to idle, and whether the layer still accepts a new clip.
        player.PlayAnimation(Asset("B", Clip("b", 0.5f, 4f), AnimationLayer.Base), codes.Add);
        World.Step(Frame, 2);
        Assert.Equal(4f, arm.LocalPosition.X, 3);

        StepUntil(() => codes.Count == 2);
        World.Step(Frame, 20);

        // Reference equality shows that the idle slot of the override controller still holds the
        // clip it had before both plays. Had a play written into that slot, the role would come to
        // rest in the pose of a or b.
        Assert.Same(idle, player.OverrideController![AnimatorLayerContract.BaseIdle]);
        Assert.Equal("BaseIdle", player.Animator!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_base_layer_play_leaves_a_running_body_loop_in_place()
    {
        var (_, player, arm) = Create();
        var codes = new List<int>();
        player.PlayAnimation(Asset("Dance", Clip("dance", 0.4f, 5f), AnimationLayer.Body, loop: true), codes.Add);
        World.Step(Frame, 2);
        Assert.Equal(5f, arm.LocalPosition.X, 3);

        player.PlayAnimation(Asset("A", Clip("a", 0.5f, 2f), AnimationLayer.Base), codes.Add);
        World.Step(Frame, 2);
        // The arm keeps the dance's 5 rather than the base clip's 2, because the body layer's
        // result wins over the base layer's.
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        // The loop has already contributed its -1, so a count of 2 means that the base play has
        // answered too.
        StepUntil(() => codes.Count == 2);
        World.Step(Frame, 20);

        Assert.Equal([-1, 0], codes);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        // Looks up the clip currently placed in the state the body layer is showing. This catches
        // a base play that overwrote the slot even if the pose happened to match.
        Assert.Equal("dance", player.OverrideController![player.Animator!.GetCurrentAnimatorStateInfo(player.LayerIndex(AnimationLayer.Body)).Name]!.Name);
    }

    [Fact]
    public void Disabling_animation_holds_the_role_at_idle()
    {
        var (_, player, arm) = Create();
        player.PlayAnimation(Asset("P", Clip("a", 2f, 6f), AnimationLayer.UpperBody, loop: true), null);
        World.Step(Frame, 5);
        Assert.Equal(6f, arm.LocalPosition.X, 3);

        player.EnableAnimation(false);
        World.Step(Frame, 5);

        // With the animator off nothing animates the arm any more, so it would stay frozen at 6
        // unless switching off also put the idle pose back.
        Assert.False(player.Animator!.Enabled);
        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
        Assert.Equal("BaseIdle", player.Animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_skeleton_rebuild_resumes_the_running_clip_at_its_time_without_a_second_completion()
    {
        var (root, player, _) = Create();
        var codes = new List<int>();
        player.PlayAnimation(Asset("P", Clip("a", 1.5f, 2f), AnimationLayer.UpperBody), codes.Add);
        World.Step(Frame, 20);
        int layer = player.LayerIndex(AnimationLayer.UpperBody);
        float before = player.Animator!.GetCurrentAnimatorStateInfo(layer).NormalizedTime;

        Hub.AvatarSkeletonBoneUpdateBegin(root, "shaping");
        Hub.AvatarSkeletonBoneUpdate(root, "shaping");
        // A zero-length update applies the resumed state without moving time on, so its normalized
        // time can be compared directly with the value taken before the rebuild.
        player.Animator.Update(0f);

        var resumed = player.Animator.GetCurrentAnimatorStateInfo(layer);
        // The first play used placeholder 1, so resuming, which starts the clip anew at a later
        // time, lands in placeholder 2.
        Assert.Equal("Upper_Body_CoherentItem_2", resumed.Name);
        Assert.Equal(before, resumed.NormalizedTime, 3);
        StepUntil(() => codes.Count > 0);
        World.Step(Frame, 60);
        Assert.Equal([0], codes);

        // The play has ended by now. A further rebuild must find nothing to resume, so the state
        // name stays the same.
        string state = player.CurrentStateName;
        Hub.AvatarSkeletonBoneUpdateBegin(root, "shaping");
        Hub.AvatarSkeletonBoneUpdate(root, "shaping");
        Assert.Equal(state, player.CurrentStateName);
    }

    [Fact]
    public void Rebuilds_before_a_play_has_started_leave_it_to_its_start_so_it_runs_whole_and_answers_0_once()
    {
        var (root, player, arm) = Create();
        var codes = new List<(float Time, int Code)>();
        // Taken before the request, so the time up to the answer includes the deferred start and
        // anything the rebuilds add.
        float requested = Time.TimeSinceStart;
        player.PlayAnimation(Asset("P", Ramp("ramp", 2f), AnimationLayer.UpperBody), code => codes.Add((Time.TimeSinceStart, code)));

        // A burst, as a shaping set gives one per skeleton bone, all before the deferred start.
        for (int i = 0; i < 3; i++)
        {
            Hub.AvatarSkeletonBoneUpdateBegin(root, "shaping");
            Hub.AvatarSkeletonBoneUpdate(root, "shaping");
        }

        World.Step(Frame, 3);
        // The ramp's x equals its played time, so after three steps it can be at most three
        // frames. A larger value would mean the rebuilds had pushed the start ahead.
        Assert.InRange(arm.LocalPosition.X, 0f, 3 * Frame);
        StepUntil(() => codes.Count > 0);
        World.Step(Frame, 60);

        Assert.Equal(0, Assert.Single(codes).Code);
        // For a 2 s ramp, an answer after 1.9 to 2.1 s means one whole run. Starting over later
        // would exceed the range and starting part way would fall short.
        Assert.InRange(codes[0].Time - requested, 1.9f, 2.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rebuild_resumes_the_newest_play_from_its_own_layer_after_another_layer_went_back_to_idle(bool beforeNotice)
    {
        var (root, player, arm) = Create();
        var hop = new List<int>();
        var ramp = new List<int>();
        player.PlayAnimation(Asset("HOP", Clip("hop", 0.3f, 1f, "leg"), AnimationLayer.Legs), hop.Add);
        World.Step(Frame);
        player.PlayAnimation(Asset("RAMP", Ramp("ramp", 2f), AnimationLayer.UpperBody), ramp.Add);
        // The older hop ends first, so the legs layer is the last one to change although the ramp
        // is the newest play. A rebuild that took its time from the legs layer would resume the
        // ramp at the wrong point.
        StepUntil(() => hop.Count > 0);
        World.Step(Frame, 15);
        float reached = arm.LocalPosition.X;

        // The advance notice is optional: the update notice alone must also bring the ramp back
        // where it was.
        if (beforeNotice)
        {
            Hub.AvatarSkeletonBoneUpdateBegin(root, "outfit");
        }

        Hub.AvatarSkeletonBoneUpdate(root, "outfit");
        World.Step(Frame);

        // A restart would make the difference clearly negative and a skip would exceed two frames.
        // One step after a correct resume moves x by about one frame.
        Assert.InRange(arm.LocalPosition.X - reached, 0f, 2 * Frame);
        StepUntil(() => ramp.Count > 0);
        World.Step(Frame, 60);
        Assert.Equal([0], hop);
        Assert.Equal([0], ramp);
    }

    [Fact]
    public void A_rebuild_during_a_loop_resumes_it_within_the_pass_it_had_reached()
    {
        var (root, player, arm) = Create();
        var ramp = Ramp("ramp", 1f);
        player.PlayAnimation(Asset("LOOP", ramp, AnimationLayer.UpperBody, loop: true), null);
        // Long enough to go past the first pass of the 1 s loop, so the time reached has to be
        // reduced to a position within the pass.
        World.Step(Frame, 75);
        float reached = arm.LocalPosition.X;

        Hub.AvatarSkeletonBoneUpdateBegin(root, "shaping");
        Hub.AvatarSkeletonBoneUpdate(root, "shaping");
        World.Step(Frame);

        // Checks that the test itself is sound: from mid-pass, neither a restart nor a wrap at the
        // loop's end can pass for a resume. From 0.5, a restart would give a difference near -0.5.
        Assert.InRange(reached, 0.2f, 0.8f);
        Assert.InRange(arm.LocalPosition.X - reached, 0f, 2 * Frame);
    }

    [Fact]
    public void Release_answers_every_play_still_owed_an_answer_once_and_the_hub_notices_do_nothing_after()
    {
        var (root, player, _) = Create();
        var answers = new List<string>();
        Action<int> Answer(string play) => code => answers.Add(play + " " + code);
        var waiting = Clip("waiting", 0.5f, 1f, "head");
        player.PlayAnimation(Asset("LOOP", Clip("loop", 0.4f, 5f), AnimationLayer.Body, loop: true), Answer("loop"));
        player.PlayAnimation(Asset("LEFT", Clip("left", 0.5f, 1f, "handL"), AnimationLayer.LeftHand), Answer("left"));
        player.PlayAnimation(Asset("RIGHT", Clip("right", 0.5f, 1f, "handR"), AnimationLayer.RightHand), Answer("right"));
        player.PlayAnimation(Asset("UPPER", Clip("upper", 2f, 2f), AnimationLayer.UpperBody), Answer("upper"));

        // Both hands end in one frame: the left one is answered, the right one's 0 waits for the next frame.
        StepUntil(() => answers.Contains("left 0"));
        // Requested after the last step, so its start is still pending when the release comes.
        player.PlayAnimation(Asset("WAITING", waiting, AnimationLayer.Head), Answer("waiting"));
        player.OnRelease();
        World.Step(Frame, 40);
        Hub.AvatarSkeletonBoneUpdate(root, "shaping");

        // A play that had already ended keeps its 0 although its turn had not come, while the
        // running and the waiting play get -1. The loop was answered when it was requested and
        // hears nothing more.
        Assert.Equal(["loop -1", "left 0", "right 0", "upper -1", "waiting -1"], answers);
        Assert.Empty(waiting.Events);
        Assert.False(player.HasPendingStart(AnimationLayer.Head));
    }

    public static TheoryData<bool, bool> LoopAndSwitch => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(LoopAndSwitch))]
    public void EnableAnimation_ends_the_newest_play_answering_it_once_and_neither_its_end_nor_a_rebuild_brings_it_back(bool loop, bool enable)
    {
        var (root, player, arm) = Create();
        var codes = new List<int>();
        player.PlayAnimation(Asset("P", Clip("p", 1f, 6f), AnimationLayer.UpperBody, loop: loop), codes.Add);
        World.Step(Frame, 5);
        Assert.Equal(6f, arm.LocalPosition.X, 3);

        // Passing true also ends the newest play when it is already running, which is why both
        // values expect the same result.
        player.EnableAnimation(enable);

        // A single play hears -1 at the cut; a loop had its -1 when it was asked for and hears nothing more.
        Assert.Equal([-1], codes);
        World.Step(Frame, 45);
        if (!enable)
        {
            // Switched back on so that the idle pose at the end cannot be explained by a disabled
            // animator. The rebuild then offers a chance to resume, which must not be taken.
            player.EnableAnimation(true);
        }

        Hub.AvatarSkeletonBoneUpdateBegin(root, "shaping");
        Hub.AvatarSkeletonBoneUpdate(root, "shaping");
        World.Step(Frame, 45);

        Assert.Equal([-1], codes);
        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
    }

    public static TheoryData<bool, int[], int[]> Switches => new()
    {
        // Switching off stops every layer; switching on takes only the newest play's layer away.
        { false, [-1], [-1] },
        { true, [0], [-1] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EnableAnimation_answers_the_plays_of_the_layers_it_takes_away_at_once_and_the_others_at_their_end(bool enable, int[] older, int[] newest)
    {
        var (_, player, _) = Create();
        var body = new List<int>();
        var upper = new List<int>();
        // The two clips run on separate layers, and the upper body play comes second, which makes
        // it the newest.
        player.PlayAnimation(Asset("BODY", Clip("body", 1f, 4f, "leg"), AnimationLayer.Body), body.Add);
        player.PlayAnimation(Asset("UPPER", Clip("upper", 1f, 6f), AnimationLayer.UpperBody), upper.Add);
        World.Step(Frame, 5);

        player.EnableAnimation(enable);
        Assert.Equal([-1], upper);
        if (!enable)
        {
            Assert.Equal([-1], body);
            World.Step(Frame, 10);
            // Switching back on must not revive the body play, whose list has to stay at the
            // single -1.
            player.EnableAnimation(true);
        }

        World.Step(Frame, 60);

        Assert.Equal(older, body);
        Assert.Equal(newest, upper);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_play_still_waiting_for_its_start_is_called_off_by_switching_off_and_starts_after_switching_on(bool enable)
    {
        var (_, player, arm) = Create();
        var clip = Clip("p", 0.5f, 6f);
        var codes = new List<int>();
        player.PlayAnimation(Asset("P", clip, AnimationLayer.UpperBody), codes.Add);

        player.EnableAnimation(enable);
        // A start still waiting survives true, unlike a play that is already running. With false
        // it is dropped and answered -1 within the call.
        Assert.Equal(enable ? [] : [-1], codes);
        World.Step(Frame, 3);
        // Read before animation is switched on again, so it shows what the role did under the
        // setting being tested.
        float shown = arm.LocalPosition.X;
        if (!enable)
        {
            player.EnableAnimation(true);
        }

        World.Step(Frame, 40);

        Assert.Equal(enable ? 6f : IdleX, shown, 3);
        Assert.Equal([enable ? 0 : -1], codes);
        Assert.Equal(enable ? 1 : 0, clip.Events.Length);
    }

    /// <summary>
    /// The second column is what the other play hears: -1 where the road cuts both plays, 0 where
    /// it can run to its end.
    /// </summary>
    public static TheoryData<string, int[]> ThrowingRoads => new()
    {
        // The thrower plays on the body layer (or the face); the other play on the upper body.
        { "superseded", [0] },
        { "cut by the face reset", [0] },
        { "switched off", [-1] },
        { "released", [-1] },
        { "ended", [0] },
    };

    [Theory]
    [MemberData(nameof(ThrowingRoads))]
    public void A_requester_that_throws_is_answered_once_and_the_other_play_still_is(string road, int[] other)
    {
        var (_, player, _) = Create();
        var thrower = new List<int>();
        var others = new List<int>();
        // The code is noted before the throw, so a second attempt to answer the same play would
        // show up in the list.
        Action<int> throwing = code =>
        {
            thrower.Add(code);
            throw new InvalidOperationException("the requester failed");
        };
        var layer = road == "cut by the face reset" ? AnimationLayer.Face : AnimationLayer.Body;
        player.PlayAnimation(Asset("THROWS", Clip("throws", road == "ended" ? 0.2f : 1f, 4f, layer == AnimationLayer.Face ? "head" : "leg"), layer), throwing);
        World.Step(Frame, 5);

        var upper = Asset("UPPER", Clip("upper", 0.5f, 6f), AnimationLayer.UpperBody);
        switch (road)
        {
            case "superseded":
                player.PlayAnimation(Asset("NEWER", Clip("newer", 0.5f, 5f, "leg"), AnimationLayer.Body), others.Add);
                break;
            case "switched off":
                player.PlayAnimation(upper, others.Add);
                World.Step(Frame, 2);
                player.EnableAnimation(false);
                break;
            case "released":
                player.PlayAnimation(upper, others.Add);
                World.Step(Frame, 2);
                player.OnRelease();
                break;
            // Covers two roads. A new upper body play is enough to cut the face play, and the 0.2
            // s thrower simply ends by itself while the other play runs.
            default:
                player.PlayAnimation(upper, others.Add);
                break;
        }

        World.Step(Frame, 60);

        Assert.Equal([road == "ended" ? 0 : -1], thrower);
        Assert.Equal(other, others);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_request_whose_answer_at_once_throws_still_plays(bool loop, float speed)
    {
        var (_, player, arm) = Create();
        var codes = new List<int>();

        // A loop and a clip held at speed 0 are both answered inside PlayAnimation, before their
        // start. The exception must neither leave this call nor prevent the start, which the arm's
        // 5 confirms.
        player.PlayAnimation(Asset("HELD", Clip("held", 0.5f, 5f), AnimationLayer.UpperBody, loop: loop), loop, speed, false, code =>
        {
            codes.Add(code);
            throw new InvalidOperationException("the requester failed");
        });
        World.Step(Frame, 3);

        Assert.Equal([-1], codes);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("superseded")]
    [InlineData("loop")]
    [InlineData("held")]
    public void A_requester_that_plays_again_from_its_minus_1_gets_the_layer_and_every_play_is_answered_once(string answeredBy)
    {
        var (_, player, arm) = Create();
        var answers = new List<string>();
        var again = Asset("AGAIN", Clip("again", 0.5f, 2f), AnimationLayer.UpperBody);
        // This callback calls back into the player while PlayAnimation is still on the stack, on
        // the very layer being changed.
        Action<int> first = code =>
        {
            answers.Add("first " + code);
            player.PlayAnimation(again, code => answers.Add("again " + code));
        };
        var firstAsset = Asset("FIRST", Clip("first", 1f, 3f), AnimationLayer.UpperBody, loop: answeredBy == "loop");
        if (answeredBy == "held")
        {
            player.PlayAnimation(firstAsset, false, 0f, false, first);
        }
        else
        {
            player.PlayAnimation(firstAsset, first);
        }

        World.Step(Frame, 3);
        if (answeredBy == "superseded")
        {
            // Asking for SECOND answers FIRST with -1, whose callback asks for AGAIN. AGAIN is
            // then the latest request for the layer, so SECOND is answered -1 in its turn and
            // never shows its 4.
            player.PlayAnimation(Asset("SECOND", Clip("second", 1f, 4f), AnimationLayer.UpperBody), code => answers.Add("second " + code));
            World.Step(Frame, 3);
        }

        float shown = arm.LocalPosition.X;
        World.Step(Frame, 60);

        Assert.Equal(2f, shown, 3);
        Assert.Equal(answeredBy == "superseded" ? ["first -1", "second -1", "again 0"] : ["first -1", "again 0"], answers);
    }

    /// <summary>A clip that moves the arm to x = its own time, so the pose tells how far it has played.</summary>
    private static AnimationClip Ramp(string name, float length)
    {
        var clip = new AnimationClip(name) { Length = length, FrameRate = 30f };
        // The end value equals the length, so the slope is 1 for any length: after 0.7 s x is 0.7.
        // A clip with a fixed pose could not tell a resume from a restart.
        clip.SetPositionCurve("hips/arm", Vector3Curve.Linear((0f, Vector3.Zero), (length, new Vector3(length, 0f, 0f))));
        return clip;
    }

    /// <summary>Notes the frame in which the clip-end event reaches the role object.</summary>
    public sealed class EndEventProbe : Behaviour
    {
        public Action? Fired;

        /// <summary>
        /// The clip event finds its receiver by this method name, the same as the player's own
        /// handler, so renaming it would silence the probe.
        /// </summary>
        public void MotionEventAction(string id) => Fired?.Invoke();
    }
}

/*
 * Checks how a shaping change reaches the rig's rest pose and how the feet lock then moves the
 * hips to make up for it. SetDeformation rebuilds the rig with the moved leg bone at once, while
 * the lock waits for a later World.Step, which is why the tests step frames between setting and
 * asserting. Results are read from three places that may differ on purpose: the rest pose in the
 * rig, the local position of the scene node, and the log lines that show how far a lock got. Hub
 * notices surround each rig replacement, and a few tests play another part that replaces the rig
 * through the same notices.
 */
using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Shaping.ShapingRole;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace Avatar.Tests.Shaping;

/// <summary>The rest pose and the feet lock of the shaping part: rig rebuilds, hub notices, the animator's state.</summary>
[Collection(NativeCollection.Name)]
public sealed class FeetLockTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Several tests assert exact numbers of log lines, so they depend on starting without those of
    /// an earlier test.
    /// </summary>
    public FeetLockTests()
    {
        World.Reset();
        StandIn.Clear();
    }

    private static List<string> Info() => BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == OrvyAvatarDeformation.TAG).Select(l => l.Text).ToList();

    /// <summary>
    /// Counts completed locks only: one that finds nothing to correct logs its begin line and never
    /// reaches this text.
    /// </summary>
    private static int Locks() => Info().Count(l => l == "LockFeetPosition End -- Update Avatar Success");

    /// <summary>
    /// Reads the rig's rest pose, not the node, so an animated or shaped node does not affect it. A
    /// bone without a rest pose makes this throw.
    /// </summary>
    private static Vector3 RestPosition(OrvyAvatarDeformation shaping, string bone) => shaping.GetRestPose(bone)!.Value.Position;

    private static float RestY(OrvyAvatarDeformation shaping, string bone) => RestPosition(shaping, bone).Y;

    [Fact]
    public void Creation_gives_the_animator_its_own_rig_maps_the_nodes_and_places_the_markers()
    {
        var (shaping, animator, templateRig) = Shaped();

        // Shaping works on a rig of its own, because the template's rig has to survive the
        // rebuilds that destroy the rig they replace.
        Assert.NotSame(templateRig, animator.Rig);
        Assert.Same(animator.Rig, shaping.CurrentRig);
        Assert.Same(shaping.Find("rToe"), shaping.footVernier!.Transform.Parent);
        Assert.Same(shaping.Find("head"), shaping.headVernier!.Transform.Parent);
        // The marker is a node below the toe, yet it must stay out of the bone map.
        Assert.False(shaping.AvatarBoneDic!.ContainsKey("FootVernier"));
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0.1f), shaping.OriginalFootPosition) < 1e-5f, shaping.OriginalFootPosition.ToString());
    }

    [Fact]
    public void Longer_legs_raise_the_hips_rest_pose_once_on_the_next_late_update()
    {
        var (shaping, _, _) = Shaped();

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        // The part lowers the shin by 0.05 at value 1 straight away; the hips still have their old
        // height until the lock runs.
        Assert.Equal(ShinY - 0.05f, RestY(shaping, "rShin"), 5);
        Assert.Equal(HipsY, RestY(shaping, "Hips"), 5);

        // Three frames rather than one, so a lock that repeated itself would show in the count and
        // in a hips height above +0.05.
        World.Step(Frame, 3);

        Assert.Equal(HipsY + 0.05f, RestY(shaping, "Hips"), 5);
        Assert.Equal(1, Locks());
        Assert.False(shaping.lateLoockPosition);
    }

    [Fact]
    public void Changes_in_one_frame_cost_one_lock_and_a_part_without_the_flag_schedules_none()
    {
        var (shaping, _, _) = Shaped();

        // A part that does not ask for the lock must leave the pending flag down.
        shaping.SetDeformation("faceshape_jaw_size", 1f);
        Assert.False(shaping.lateLoockPosition);

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        shaping.SetDeformation("bodyshape_big_leg_Ysize", 1f);
        World.Step(Frame, 2);

        // The two parts lower the leg by 0.05 and 0.1, and the single lock makes up for the sum,
        // 0.15.
        Assert.Equal(HipsY + 0.15f, RestY(shaping, "Hips"), 5);
        Assert.Equal(1, Locks());
    }

    [Fact]
    public void A_foot_back_at_its_height_stops_after_the_begin_line_without_a_rebuild()
    {
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        shaping.SetDeformation("bodyshape_leg_Ysize", 0f);
        // Taken after both sets, since each of them may replace the rig; only the lock's own step
        // is under test.
        var rig = shaping.CurrentRig;

        World.Step(Frame);

        Assert.Same(rig, shaping.CurrentRig);
        Assert.Contains("LockFeetPosition Begin", Info());
        Assert.Equal(0, Locks());
    }

    [Fact]
    public void The_lock_ignores_the_animated_pose_and_the_roles_placement()
    {
        // The clip bends the thigh and shifts the hips, and the role is moved and tilted below. A
        // lock measuring the foot in the current pose or in world space would get a different
        // height.
        var clip = new AnimationClip("bend") { Length = 10f, FrameRate = 30f };
        clip.SetRotationCurve("Root/Hips/rThigh", QuaternionCurve.Constant(0f, 10f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f)));
        clip.SetPositionCurve("Root/Hips", Vector3Curve.Constant(0f, 10f, new Vector3(0f, -0.2f, 0.1f)));
        var controller = new AnimatorController("bend");
        var machine = controller.AddLayer("Base").StateMachine;
        machine.DefaultState = machine.AddState("bend", clip);
        var (shaping, _, _) = Shaped(controller: controller);
        shaping.Transform.Position = new Vector3(5f, 2f, -1f);
        shaping.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        World.Step(Frame, 3);

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        World.Step(Frame, 3);

        Assert.Equal(HipsY + 0.05f, RestY(shaping, "Hips"), 5);
        // The clip's -0.2 applies on top of the raised rest height, so the node ends at HipsY +
        // 0.05 - 0.2.
        Assert.Equal(HipsY + 0.05f - 0.2f, shaping.Find("Hips").LocalPosition.Y, 5);
    }

    [Fact]
    public void A_lock_lifts_the_hips_node_and_leaves_shaping_moves_away_from_rest_where_they_are()
    {
        // "shared_key" moves the spine, which no part keeps in the rig's rest pose.
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("shared_key", 1f);

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        World.Step(Frame, 2);

        Assert.Equal(1, Locks());
        Assert.Equal(0.1f, shaping.Find("Spine").LocalPosition.X, 5);
        // The node sits at 0.1 while the rest pose stays at 0, so a lock that reset nodes to rest
        // would lose the move.
        Assert.Equal(0f, RestPosition(shaping, "Spine").X, 5);
        Assert.Equal(HipsY + 0.05f, shaping.Find("Hips").LocalPosition.Y, 5);
        Assert.Equal(ShinY - 0.05f, shaping.Find("rShin").LocalPosition.Y, 5);
    }

    [Fact]
    public void A_leg_part_set_with_the_animator_off_keeps_its_shin_through_the_lock_and_later_rebuilds()
    {
        var (shaping, animator, _) = Shaped();
        animator.Enabled = false;

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        World.Step(Frame, 2);
        var foot = shaping.Find("rFoot");
        // A second bone change after the lock gives the rig another update, through which the shin
        // must keep its shaped position.
        shaping.UpdateSkeletonBone(foot, 0f, -0.46f, 0f);
        World.Step(Frame, 2);

        Assert.Equal("1", shaping.GetDeformation("bodyshape_leg_Ysize"));
        Assert.Equal(ShinY - 0.05f, shaping.Find("rShin").LocalPosition.Y, 5);
        // With the animator off the shin's change lives on the node alone: the rest pose keeps
        // ShinY while the node is 0.05 lower.
        Assert.Equal(ShinY, RestY(shaping, "rShin"), 5);
        Assert.Equal(-0.46f, foot.LocalPosition.Y, 5);
    }

    [Fact]
    public void Another_parts_move_of_a_bone_stays_under_a_reset_and_the_bones_parts_build_on_it()
    {
        // A worn item moves the spine's rest pose and carries the move over to the node, as the outfit does.
        var (shaping, animator, _) = Shaped();
        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        World.Step(Frame, 2);
        var description = animator.Rig!.Description;
        int spine = Array.FindIndex(description.Skeleton, b => b.Name == "Spine");
        // Rest pose and node are moved by the same 0.02, between the begin and end notices, so
        // shaping can take the move as the bone's new base.
        description.Skeleton[spine].Position.X += 0.02f;
        Hub.AvatarSkeletonBoneUpdateBegin(shaping.SceneObject, "outfit");
        shaping.Find("Spine").LocalPosition += new Vector3(0.02f, 0f, 0f);
        animator.Rig = Rig.Build(shaping.SceneObject, description);
        Hub.AvatarSkeletonBoneUpdate(shaping.SceneObject, "outfit");

        // A JSON set replaces the whole set of values: bodyshape_leg_Ysize is not named and falls
        // back, so the shin ends 0.1 down, not 0.15.
        shaping.SetDeformation("""{"deformation":{"bodyshape_big_leg_Ysize":1}}""");
        World.Step(Frame, 2);
        Assert.Equal(0.02f, shaping.Find("Spine").LocalPosition.X, 5);
        Assert.Equal(HipsY + 0.1f, shaping.Find("Hips").LocalPosition.Y, 5);
        Assert.Equal(ShinY - 0.1f, shaping.Find("rShin").LocalPosition.Y, 5);

        shaping.SetDeformation("shared_key", 1f);
        World.Step(Frame, 2);
        // The part's 0.1 is added to the 0.02 left by the other part; building on the original
        // position would give 0.1.
        Assert.Equal(0.12f, shaping.Find("Spine").LocalPosition.X, 5);
    }

    [Fact]
    public void Every_rebuild_is_bracketed_by_the_hub_notices_and_replaces_only_the_roles_own_rig()
    {
        var (shaping, _, templateRig) = Shaped();
        var heard = new List<string>();
        var role = shaping.SceneObject;
        // Registered after creation, so only rebuilds caused by the change below are heard.
        Hub.RegisterAvatarSkeletonBoneUpdateBeginEvent(role, "probe", () => heard.Add("begin"));
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "probe", () => heard.Add("rebuilt " + shaping.CurrentRig!.InstanceId));
        var first = shaping.CurrentRig!;

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        World.Step(Frame);

        var second = shaping.CurrentRig!;
        // The first pair of notices comes from the set and the second from the lock. By the time
        // the end notice arrives, CurrentRig already has to be the new rig.
        Assert.Equal(["begin", "rebuilt " + shaping.CurrentRig!.InstanceId], heard.Skip(2));
        Assert.Equal("begin", heard[0]);
        Assert.Equal(4, heard.Count);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.True(templateRig.IsAlive());
        // This line is logged when another part replaces the rig, so shaping must recognise its
        // own notices and not react to them.
        Assert.DoesNotContain("OnAvatarSkeletonUpdate", Info());
    }

    [Fact]
    public void After_another_part_rebuilds_the_rig_a_shaping_change_starts_from_its_rest_poses()
    {
        var (shaping, animator, templateRig) = Shaped();
        var description = animator.Rig!.Description;
        for (int i = 0; i < description.Skeleton.Length; i++)
        {
            if (description.Skeleton[i].Name == "rFoot")
            {
                description.Skeleton[i].Position.Y = -0.5f;
            }
        }

        var outfitRig = Rig.Build(shaping.SceneObject, description);
        // The begin notice has to come before the rig is swapped and the other one after it, the
        // order shaping relies on to take over the new rest poses.
        Hub.AvatarSkeletonBoneUpdateBegin(shaping.SceneObject, "outfit");
        animator.Rig = outfitRig;
        Hub.AvatarSkeletonBoneUpdate(shaping.SceneObject, "outfit");

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);

        Assert.Contains("OnAvatarSkeletonUpdate", Info());
        Assert.Equal(-0.5f, RestY(shaping, "rFoot"), 5);
        Assert.Equal(-0.5f, animator.Rig!.Description.Skeleton.Single(b => b.Name == "rFoot").Position.Y, 5);
        Assert.Equal(ShinY - 0.05f, RestY(shaping, "rShin"), 5);
        // Once adopted, the other part's rig counts as the role's own and is destroyed when
        // shaping replaces it, unlike the template's.
        Assert.False(outfitRig.IsAlive());
        Assert.True(templateRig.IsAlive());
    }

    [Fact]
    public void An_animator_switched_off_stays_off_after_json_sets_and_lock_changes()
    {
        var (shaping, animator, _) = Shaped();
        animator.Enabled = false;

        shaping.SetDeformation("""{"deformation":{"bodyshape_leg_Ysize":1}}""");
        // The JSON set turns the animator on for the time being, and the step restores it. The
        // second set arrives in between, so it must not take this temporary state for the one to
        // restore.
        Assert.True(animator.Enabled);
        shaping.SetDeformation("""{"deformation":{"bodyshape_leg_Ysize":0.5}}""");
        World.Step(Frame);
        Assert.False(animator.Enabled);
        // Half the value gives half the lift: 0.5 × 0.05 = 0.025.
        Assert.Equal(HipsY + 0.025f, RestY(shaping, "Hips"), 5);

        shaping.SetDeformation("bodyshape_big_leg_Ysize", 1f);
        World.Step(Frame);
        Assert.False(animator.Enabled);

        animator.Enabled = true;
        shaping.SetDeformation("""{"deformation":{"bodyshape_leg_Ysize":1}}""");
        World.Step(Frame);
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void A_model_whose_animator_has_no_rig_keeps_values_only()
    {
        var role = new SceneObject("plain");
        // The toe node exists, so the missing marker below is due to the missing rig and not to a
        // missing bone.
        new SceneObject("rToe").Transform.SetParent(role.Transform, false);
        role.AddComponent<Animator>();
        var shaping = role.AddComponent<OrvyAvatarDeformation>();
        shaping.InitDeformation(Config, null);

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        World.Step(Frame);

        Assert.Equal("1", shaping.GetDeformation("bodyshape_leg_Ysize"));
        Assert.Null(shaping.footVernier);
        Assert.Null(shaping.AvatarBoneDic);
        Assert.Equal(0, Locks());
    }

    [Fact]
    public void A_running_clip_keeps_its_time_through_the_rebuilds_and_completes_once()
    {
        var (role, animator, _) = Create(controller: Avatar.AnimatedRole.BuildController());
        // The role is inactive while its components are added, so DefaultAnimation is set before
        // the player becomes active.
        role.SetActive(false);
        var player = role.AddComponent<AvatarAnimatorController>();
        player.DefaultAnimation = Avatar.AnimatedRole.Clip("idle", 1f, 0f);
        var shaping = role.AddComponent<OrvyAvatarDeformation>();
        role.SetActive(true);
        shaping.InitDeformation(Config, null);
        var codes = new List<int>();
        player.PlayAnimation(Avatar.AnimatedRole.Asset("P", Avatar.AnimatedRole.Clip("a", 1.5f, 2f), AnimationLayer.UpperBody), codes.Add);
        World.Step(Frame, 20);
        int layer = player.LayerIndex(AnimationLayer.UpperBody);
        float before = animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime;

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        // A zero-length update evaluates the animator without advancing it, so any difference in
        // normalized time comes from the rebuild.
        animator.Update(0f);

        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime, 3);
        Avatar.AnimatedRole.StepUntil(() => codes.Count > 0);
        // Keeps running after the first completion, so a second callback caused by a restarted
        // clip would be caught.
        World.Step(Frame, 60);
        Assert.Equal([0], codes);
        Assert.Equal(1, Locks());
    }
}

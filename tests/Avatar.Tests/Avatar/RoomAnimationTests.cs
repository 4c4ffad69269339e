using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;
using static Avatar.Tests.Avatar.AnimatedRole;

namespace Avatar.Tests.Avatar;

/// <summary>
/// Animation through the stand-in, as a host plays it: roles entered into a room, the avatar
/// component found by class name, plays through the avatar record with host-made callbacks.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class RoomAnimationTests : IClassFixture<AnimationPackages>, IDisposable
{
    private const string Completion = "PvIntAction_PvIntAction_CallBack";
    private const int PlaySlot = 8, PlayWithParametersSlot = 9, EnableAnimationSlot = 2;

    /// <summary>
    /// Written on first use and then shared, so the tests of this class load their roles from one
    /// archive.
    /// </summary>
    private static readonly Lazy<string> s_models = new(WriteModels);

    private readonly AnimationPackages _packages;
    private readonly AnimationRoom _stage;
    private readonly int _room;

    public RoomAnimationTests(AnimationPackages packages)
    {
        _packages = packages;
        _stage = new AnimationRoom("stage");
        _room = _stage.Handle;
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>Lets a role enter and answers its role object and the handle of its avatar adapter.</summary>
    private (SceneObject Role, int Avatar) Enter(long roleID)
    {
        // The created callback is registered before the role enters, since the role object's
        // handle is read from what that callback reported. Single fails if the role was reported
        // twice or not at all.
        RoomHost.RegisterCreated(_room, roleID, RoomHost.NewCreatedCallback());
        RoomHost.Enter(_room, roleID, s_models.Value);
        int roleHandle = RoomHost.Created().Single(c => c.Role == roleID).RoleObject;
        int avatar = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", roleHandle, "OpvAvatar::PvAvatarComponent").I;
        return (SceneObjectBridge.objectsMap.GetObject(roleHandle)!, avatar);
    }

    private void Play(int avatar, string packageID, int callback) =>
        StandIn.Call(BridgeHost.AvatarRecord, PlaySlot, "v(isi)", avatar, _packages.Path(packageID), callback);

    /// <summary>
    /// The log mixes completions of different plays, so they are filtered by callback handle. The
    /// list keeps arrival order, and its length shows duplicates.
    /// </summary>
    private static List<int> Codes(int callback) =>
        StandIn.Events(Completion).Where(e => (int)e.Args[0]! == callback).Select(e => (int)e.Args[1]!).ToList();

    [Fact]
    public void An_upper_body_play_reports_0_once_on_a_frame_after_its_end_event()
    {
        var (role, avatar) = Enter(1);
        int eventFrame = -1, reportFrame = -1;
        role.AddComponent<AnimationPlayerTests.EndEventProbe>().Fired = () => eventFrame = Time.FrameCount;
        int callback = RoomHost.NewIntAction();

        Play(avatar, AnimationPackages.Wave, callback);
        StepUntil(() => Codes(callback).Count > 0);
        reportFrame = Time.FrameCount;
        // Thirty more frames give a repeated completion time to appear before the list is compared
        // with a single 0.
        RoomHost.Step(30);

        Assert.Equal([0], Codes(callback));
        // The strict comparison demands a later frame: a report made inside the end event would
        // give equal frame numbers and fail.
        Assert.True(eventFrame > 0 && reportFrame > eventFrame);
    }

    [Fact]
    public void A_loop_reports_minus_1_at_once_and_a_superseded_play_minus_1()
    {
        var (_, avatar) = Enter(1);
        int dance = RoomHost.NewIntAction(), wave = RoomHost.NewIntAction(), shrug = RoomHost.NewIntAction();

        StandIn.Call(BridgeHost.AvatarRecord, PlayWithParametersSlot, "v(isifii)", avatar, _packages.Path(AnimationPackages.Dance), 1, 1f, 1, dance);
        // No frame is stepped between the call and this check, so the loop's -1 has to arrive
        // during the call itself.
        Assert.Equal([-1], Codes(dance));
        Play(avatar, AnimationPackages.Wave, wave);
        RoomHost.Step(3);
        // Started three frames into the wave, the shrug supersedes it; the wave then answers -1
        // and the shrug runs to its own 0.
        Play(avatar, AnimationPackages.Shrug, shrug);
        StepUntil(() => Codes(shrug).Count > 0);
        RoomHost.Step(30);

        Assert.Equal([-1], Codes(dance));
        Assert.Equal([-1], Codes(wave));
        Assert.Equal([0], Codes(shrug));
    }

    [Fact]
    public void Three_layers_finishing_together_report_on_three_consecutive_frames()
    {
        var (_, avatar) = Enter(1);
        var callbacks = new[] { RoomHost.NewIntAction(), RoomHost.NewIntAction(), RoomHost.NewIntAction() };

        Play(avatar, AnimationPackages.Wave, callbacks[0]);
        Play(avatar, AnimationPackages.Dashed, callbacks[1]);
        Play(avatar, AnimationPackages.Clap, callbacks[2]);
        var reported = new List<int>();
        StepUntil(() =>
        {
            int answered = callbacks.Count(c => Codes(c).Count > 0);
            // Adds the current frame once for each newly answered callback. Two answers on frame
            // 100 would be stored as 100, 100 and break the consecutive run expected below, which
            // would be 100, 101, 102.
            for (int i = reported.Count; i < answered; i++)
            {
                reported.Add(Time.FrameCount);
            }

            return reported.Count == 3;
        });

        Assert.Equal([reported[0], reported[0] + 1, reported[0] + 2], reported);
        Assert.All(callbacks, c => Assert.Equal([0], Codes(c)));
    }

    [Fact]
    public void Two_roles_sharing_a_clip_each_receive_only_their_own_completion()
    {
        var (_, first) = Enter(1);
        var (_, second) = Enter(2);
        int one = RoomHost.NewIntAction(), two = RoomHost.NewIntAction();

        Play(first, AnimationPackages.Wave, one);
        // The five-frame offset makes the two plays of the same clip end at different times, so a
        // completion sent to both roles would show as an extra code.
        RoomHost.Step(5);
        Play(second, AnimationPackages.Wave, two);
        StepUntil(() => Codes(two).Count > 0);
        RoomHost.Step(30);

        Assert.Equal([0], Codes(one));
        Assert.Equal([0], Codes(two));
    }

    [Theory]
    [InlineData(AnimationPackages.Missing, 83001)]
    [InlineData(AnimationPackages.TooNew, 81000)]
    [InlineData(AnimationPackages.TooOld, 81001)]
    public void A_refused_package_reports_its_code(string packageID, int code)
    {
        var (_, avatar) = Enter(1);
        int callback = RoomHost.NewIntAction();

        Play(avatar, packageID, callback);
        RoomHost.Step(3);

        Assert.Equal([code], Codes(callback));
    }

    [Fact]
    public void Disabling_animation_holds_the_role_at_idle()
    {
        var (role, avatar) = Enter(1);
        var arm = role.Transform.Find("hips/arm")!;
        // Callback handle 0 is passed because this test looks at the pose and not at completions.
        StandIn.Call(BridgeHost.AvatarRecord, PlayWithParametersSlot, "v(isifii)", avatar, _packages.Path(AnimationPackages.Dance), 1, 1f, 0, 0);
        RoomHost.Step(5);
        // Confirms that the dance really moves the arm; without this, the idle check below could
        // pass on a clip that never played.
        Assert.Equal(5f, arm.LocalPosition.X, 3);

        StandIn.Call(BridgeHost.AvatarRecord, EnableAnimationSlot, "v(ii)", avatar, 0);
        RoomHost.Step(5);

        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_skeleton_rebuild_resumes_the_running_clip_without_a_second_completion()
    {
        var (role, avatar) = Enter(1);
        int callback = RoomHost.NewIntAction();
        Play(avatar, AnimationPackages.Hop, callback);
        RoomHost.Step(20);
        var animator = role.GetComponent<Engine.Animation.Animator>()!;
        int layer = animator.GetLayerIndex("Legs Layer");
        float before = animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime;

        Hub.AvatarSkeletonBoneUpdateBegin(role, "shaping");
        Hub.AvatarSkeletonBoneUpdate(role, "shaping");
        // A zero time step evaluates the rebuilt animator without advancing it, so the normalized
        // time can be compared with the value read before the rebuild.
        animator.Update(0f);

        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime, 3);
        StepUntil(() => Codes(callback).Count > 0);
        RoomHost.Step(60);
        Assert.Equal([0], Codes(callback));
    }

    private static string WriteModels()
    {
        string folder = Directory.CreateTempSubdirectory("orvy-animated-roles-").FullName;
        var writer = new AssetArchiveWriter();
        writer.Add(RoleTemplate("Dancer"));
        writer.Write(Path.Combine(folder, "animated-roles"));
        // The path is the archive file followed by the name of the template inside it.
        return folder + "/animated-roles/Dancer";
    }
}

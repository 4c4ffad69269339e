/*
 * Checks an avatar controller together with its animation, outfit, expression and shaping parts,
 * using package files from a shared fixture. Role builds and initialises a controller on a test
 * role, Callback pairs a native-style callback with the list of codes it receives, and Lines reads
 * back logged text. Real parts or recording fakes are chosen through the static PartTypeSource,
 * which has to be set before the controller is assembled. The package manager, the version profile
 * and the recorded calls are static as well, so the constructor resets them and Dispose restores
 * what later tests might meet. Package reference counts are checked next to the answers, since a
 * request must give back what it loaded but does not use.
 */
using System.Numerics;
using Avatar.Tests.Native;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;
using static Avatar.Tests.Avatar.AnimatedRole;

namespace Avatar.Tests.Avatar;

/// <summary>The avatar controller on a role: assembly by style, the per-role commands, package loads, release.</summary>
[Collection(NativeCollection.Name)]
public sealed class AvatarControllerTests : IClassFixture<AnimationPackages>, IDisposable
{
    /// <summary>
    /// xUnit creates this fixture once for the class, so the tests share the same package files
    /// while everything else is reset between them.
    /// </summary>
    private readonly AnimationPackages _packages;

    public AvatarControllerTests(AnimationPackages packages)
    {
        _packages = packages;
        World.Reset();
        // Loaded assets are released while the manager still knows them, and only then are its
        // records reset.
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        VersionCheckUtil.ProfileSource = AnimationPackages.Profile;
        FakeParts.Calls.Clear();
        StandIn.Clear();
    }

    public void Dispose()
    {
        // Role and some tests replace this static lookup. Without putting the normal one back,
        // test classes that run later would assemble their roles from fakes.
        OrvyAvatarController.PartTypeSource = TypeRegistry.FindType;
        VersionCheckUtil.ProfileSource = static () => null;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
    }

    /// <summary>
    /// Adds nothing to the base class, so what it answers is the base class's own default
    /// behaviour.
    /// </summary>
    private sealed class PlainController : AvatarControllerBase
    {
    }

    [Fact]
    public void A_role_with_only_the_base_controller_answers_play_requests_at_once()
    {
        var controller = new SceneObject("plain").AddComponent<PlainController>();
        var codes = new List<int>();

        // Both overloads are called without a step afterwards, so the answers must come from
        // inside the calls, and the looping one must not add a -1.
        controller.PlayAnimation(new AnimationAsset(), codes.Add);
        controller.PlayAnimation(new AnimationAsset(), true, 1f, true, codes.Add);

        Assert.Equal([OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL, OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL], codes);
    }

    /// <summary>
    /// Gives back a role whose assembly has finished. The role ID also forms the object's name and
    /// is the 7 that other tests expect in log lines and component values.
    /// </summary>
    private static (OrvyAvatarController Controller, Transform Arm) Role(AvatarStyle style = AvatarStyle.QAvatar, Action<OrvyAvatarController>? edit = null, bool parts = false, long roleID = 7)
    {
        if (parts)
        {
            OrvyAvatarController.PartTypeSource = FakeParts.Find;
        }

        var (root, _, arm) = Create("role " + roleID);
        // Inactive while the component is added, so that the style and the caller's edits are in
        // place before the controller wakes up. On an active object it would wake with default
        // settings.
        root.SetActive(false);
        var controller = root.AddComponent<OrvyAvatarController>();
        controller.avatarStyle = style;
        edit?.Invoke(controller);
        root.SetActive(true);
        controller.init(RoleCreateSettings.createOne(roleID, "models/qbody/Girl.template", 3, 256, 256, true, null, null));
        var assembled = new List<bool>();
        controller.InitComponent(roleID, assembled.Add);
        // The callback has run by the time InitComponent returns, so tests can use the parts
        // without stepping the world first.
        Assert.Equal([true], assembled);
        return (controller, arm.Transform);
    }

    private static (PvIntAction Action, List<int> Codes) Callback()
    {
        var codes = new List<int>();
        return (PvIntAction.Create(codes.Add), codes);
    }

    /// <summary>
    /// Evaluated lazily: the sink is read when the result is enumerated, so a test must enumerate
    /// it after the calls it wants to see.
    /// </summary>
    private static IEnumerable<string> Lines(string sink) => StandIn.Events(sink).Select(e => (string)e.Args[0]!);

    [Fact]
    public void An_upper_body_package_reports_0_once_after_its_end_and_a_loop_minus_1_at_once()
    {
        var (controller, arm) = Role();
        var (wave, waveCodes) = Callback();
        var (dance, danceCodes) = Callback();

        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), wave);
        World.Step(Frame, 3);
        Assert.Equal(3f, arm.LocalPosition.X, 3);
        StepUntil(() => waveCodes.Count > 0);
        // The wave has already ended here, so its single 0 and the dance's immediate -1 cannot be
        // confused with one play cutting the other.
        controller.PlayAnimation(_packages.Path(AnimationPackages.Dance), true, 1f, true, dance);
        Assert.Equal([-1], danceCodes);
        World.Step(Frame, 60);

        Assert.Equal([0], waveCodes);
        Assert.Equal([-1], danceCodes);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        // The finished wave still counts one reference: ending a play does not by itself unload
        // its package.
        Assert.Equal(1, PackageManager.FindEntry(AnimationPackages.Wave)!.refCount);
    }

    [Fact]
    public void Playing_the_same_package_again_keeps_one_package_reference()
    {
        var (controller, _) = Role();
        var (first, firstCodes) = Callback();
        var (second, secondCodes) = Callback();

        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), first);
        World.Step(Frame, 3);
        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), second);
        // The third play has no callback but still cuts the second, which therefore hears -1 and
        // not 0.
        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), null);
        StepUntil(() => secondCodes.Count > 0);
        World.Step(Frame, 5);

        Assert.Equal([-1], firstCodes);
        Assert.Equal([-1], secondCodes);
        // Three requests for one package leave a count of 1, so repeated plays must not pile up
        // references. Otherwise the single release below could not bring the entry down to
        // nothing.
        Assert.Equal(1, PackageManager.FindEntry(AnimationPackages.Wave)!.refCount);
        controller.OnAvatarRelease();
        Assert.Null(PackageManager.FindEntry(AnimationPackages.Wave));
    }

    [Fact]
    public void A_request_replaced_within_its_frame_gives_its_package_back()
    {
        var (controller, arm) = Role();
        var (wave, waveCodes) = Callback();

        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), wave);
        // No step lies between the two requests, so the wave never starts. Its package was loaded
        // all the same and has to be given back when the request is replaced.
        controller.PlayAnimation(_packages.Path(AnimationPackages.Shrug), true, 1f, false, null);
        World.Step(Frame, 3);

        Assert.Equal([-1], waveCodes);
        Assert.Equal(4f, arm.LocalPosition.X, 3);
        Assert.Null(PackageManager.FindEntry(AnimationPackages.Wave));
        Assert.Equal(1, PackageManager.FindEntry(AnimationPackages.Shrug)!.refCount);
    }

    [Fact]
    public void The_gif_entry_gives_a_role_without_animation_part_one_on_demand()
    {
        // A style value without a name gets no animation part, which the null check two lines
        // below confirms before the GIF call is tried.
        var (controller, _) = Role((AvatarStyle)3);
        var (gif, codes) = Callback();
        Assert.Null(controller.Animation);

        controller.PlayGIFAnimation(_packages.Path(AnimationPackages.Wave), gif, null);
        StepUntil(() => codes.Count > 0);

        Assert.IsType<AvatarAnimatorController>(controller.Animation);
        Assert.Equal([0], codes);
    }

    [Fact]
    public void A_package_id_with_dashes_completes_through_the_controller()
    {
        var (controller, _) = Role();
        var (nod, codes) = Callback();

        // The package's real id reaches the end event here, dashes included, so this covers the
        // way from the file to the answer and not just the player.
        controller.PlayAnimation(_packages.Path(AnimationPackages.Dashed), nod);
        StepUntil(() => codes.Count > 0);

        Assert.Equal([0], codes);
    }

    /// <summary>
    /// Pairs a package with its code. A missing package, one that is no animation and one without a
    /// clip share 83001, while the two version limits have codes of their own.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { AnimationPackages.Missing, 83001 },
        { AnimationPackages.TooNew, 81000 },
        { AnimationPackages.TooOld, 81001 },
        { AnimationPackages.NotAnimation, 83001 },
        { AnimationPackages.NoClip, 83001 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_package_is_answered_once_and_given_back(string packageID, int code)
    {
        var (controller, _) = Role();
        var (single, singleCodes) = Callback();
        var (param, paramCodes) = Callback();
        var (gif, gifCodes) = Callback();

        // The three ways to ask for a play must agree on the code, answer once each and leave no
        // entry behind. A leaked reference from any of them would keep FindEntry from returning
        // null.
        controller.PlayAnimation(_packages.Path(packageID), single);
        controller.PlayAnimation(_packages.Path(packageID), false, 1f, false, param);
        controller.PlayGIFAnimation(_packages.Path(packageID), gif, null);
        World.Step(Frame, 3);

        Assert.Equal([code], singleCodes);
        Assert.Equal([code], paramCodes);
        Assert.Equal([code], gifCodes);
        Assert.Null(PackageManager.FindEntry(packageID));
    }

    [Fact]
    public void The_gif_entry_hears_the_animator_and_clip_length_before_the_play_and_then_its_end()
    {
        var (controller, _) = Role();
        var (gif, codes) = Callback();
        var heard = new List<(Animator? Animator, float Length)>();

        controller.PlayGIFAnimation(_packages.Path(AnimationPackages.Wave), gif, (animator, length) => heard.Add((animator, length)));
        StepUntil(() => codes.Count > 0);

        var (animator, clipLength) = Assert.Single(heard);
        // The second callback gets the role's own animator, not a copy, and the wave clip's length
        // of 0.5 s. Assert.Single also shows that it is called just once.
        Assert.Same(controller.Animation!.Animator, animator);
        Assert.Equal(0.5f, clipLength);
        Assert.Equal([0], codes);
    }

    [Fact]
    public void A_play_asked_for_from_the_answer_of_a_release_is_answered_83003_once_without_a_load()
    {
        var (controller, _) = Role();
        var answers = new List<string>();
        // The callback asks for two new plays while the release is still going on. A play started
        // then would belong to a role being taken down, and nothing would be left to give its
        // package back.
        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), PvIntAction.Create(code =>
        {
            answers.Add("wave " + code);
            controller.PlayAnimation(_packages.Path(AnimationPackages.Shrug), PvIntAction.Create(again => answers.Add("shrug " + again)));
            controller.PlayAnimation(_packages.Path(AnimationPackages.Dance), true, 1f, false, PvIntAction.Create(again => answers.Add("dance " + again)));
        }));
        World.Step(Frame, 3);

        controller.OnAvatarRelease();
        World.Step(Frame, 30);

        // Both late requests hear 83003, the loop included, which gets no -1. The missing entries
        // below show that they were turned away without keeping a package.
        Assert.Equal(["wave -1", "shrug 83003", "dance 83003"], answers);
        Assert.Null(PackageManager.FindEntry(AnimationPackages.Shrug));
        Assert.Null(PackageManager.FindEntry(AnimationPackages.Dance));
    }

    [Fact]
    public void Disabling_animation_through_the_controller_holds_the_role_at_idle()
    {
        var (controller, arm) = Role();
        // A null callback is accepted: the play runs without anyone to answer.
        controller.PlayAnimation(_packages.Path(AnimationPackages.Dance), null);
        World.Step(Frame, 5);

        controller.EnableAnimation(false);
        World.Step(Frame, 5);

        Assert.Equal(IdleX, arm.LocalPosition.X, 3);
        Assert.Contains(Lines("engineLogInfo"), l => l.EndsWith("role:7 EnableAnimation:False", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are style, avatar type, outfit class and binder class. Manga shares the Q outfit but
    /// has its own binders, and for the Q style a type of Other takes the female binder.
    /// </summary>
    public static TheoryData<AvatarStyle, AvatarType, Type, Type> Styles => new()
    {
        { AvatarStyle.SimulatorAvatar, AvatarType.Man, typeof(FakeParts.FakeOutfit), typeof(FakeParts.MaleBinder) },
        { AvatarStyle.SimulatorAvatar, AvatarType.Woman, typeof(FakeParts.FakeOutfit), typeof(FakeParts.FemaleBinder) },
        { AvatarStyle.QAvatar, AvatarType.Man, typeof(FakeParts.FakeQOutfit), typeof(FakeParts.QMaleBinder) },
        { AvatarStyle.QAvatar, AvatarType.Other, typeof(FakeParts.FakeQOutfit), typeof(FakeParts.QFemaleBinder) },
        { AvatarStyle.MangaAvatar, AvatarType.Man, typeof(FakeParts.FakeQOutfit), typeof(FakeParts.MangaMaleBinder) },
        { AvatarStyle.MangaAvatar, AvatarType.Woman, typeof(FakeParts.FakeQOutfit), typeof(FakeParts.MangaFemaleBinder) },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Each_style_assembles_its_outfit_binders_shaping_animation_and_head_tracker(AvatarStyle style, AvatarType type, Type outfit, Type binder)
    {
        var face = new SceneObject("face");
        var brows = new SceneObject("brows");
        var (controller, _) = Role(style, c =>
        {
            c.avatarType = type;
            // The chained assignment switches on the three optional parts together, before the
            // role becomes active.
            c.enableMakeup = c.enableExpress = c.enableDeformation = true;
            c.deformationConfig = new TextAsset("{\"nose\":1}", "knead");
            c.ExpressionObjects = [face, brows];
        }, parts: true);

        var components = controller.SceneObject.GetComponents<Component>().Select(c => c.GetType()).ToList();
        Assert.Equal(outfit, controller.Makeup!.GetType());
        // Components are compared in the order they were added, after leaving out those that are
        // neither the main component nor a fake part.
        Assert.Equal(
            [typeof(OrvyAvatarComponentImpl), outfit, typeof(FakeParts.FakeExpression), typeof(FakeParts.FakeShaping), typeof(FakeParts.FakeHeadTrack)],
            components.Where(t => t == typeof(OrvyAvatarComponentImpl) || t.DeclaringType == typeof(FakeParts)));
        Assert.Single(components, typeof(AvatarAnimatorController));
        // Binders go on the expression objects in array order. Initialisation then runs shaping,
        // outfit, expression, which is not the order in which the parts were added.
        Assert.Equal(
            ["binder " + binder.Name + " on face", "binder " + binder.Name + " on brows", "shaping init {\"nose\":1}", "outfit init 7", "expression init "],
            FakeParts.Calls);
    }

    [Fact]
    public void An_unknown_style_gets_only_the_head_tracker_and_every_slot_answers_for_its_missing_part()
    {
        var (controller, _) = Role((AvatarStyle)3, c => c.enableMakeup = c.enableExpress = c.enableDeformation = true, parts: true);
        var (putOn, putOnCodes) = Callback();
        var (byPath, byPathCodes) = Callback();
        var (play, playCodes) = Callback();

        // The calls from here on address slots that have no part. Each must return normally, and
        // those with a callback must still answer it.
        controller.SetPackage(new PackageAsset { packageName = "ORVYQ_Girl_Coat_0001" }, putOn);
        controller.SetPackage(_packages.Path(AnimationPackages.NotAnimation), false, byPath);
        controller.PlayAnimation(_packages.Path(AnimationPackages.Wave), play);
        controller.SetMakeupConfig("{}");
        controller.SetExpressions(new OrvyExpression());
        controller.EnableBlow(true);
        controller.EnableAnimation(false);

        Assert.Equal([typeof(FakeParts.FakeHeadTrack)], controller.SceneObject.GetComponents<Component>().Select(c => c.GetType()).Where(t => t.DeclaringType == typeof(FakeParts)));
        Assert.Equal([81010], putOnCodes);
        Assert.Equal([81010], byPathCodes);
        Assert.Equal([83003], playCodes);
        Assert.Equal("", controller.GetMakeupConfig());
        Assert.Null(controller.GetDeformation());
        Assert.Null(controller.GetDeformation("nose"));
        // The request by path finds no outfit to put the package on, so no entry for it may stay
        // loaded.
        Assert.Null(PackageManager.FindEntry(AnimationPackages.NotAnimation));
        // Copied to a list because two checks read it. The failed play is looked for among the
        // info lines instead, since it is not logged as an error.
        var errors = Lines("engineLogError").ToList();
        Assert.Contains(errors, l => l.EndsWith("[AvatarControllerBase ]] SetPackage Error -- avatarMakeup null", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.EndsWith("SetMakeupConfig Error -- Json Field", StringComparison.Ordinal));
        Assert.Contains(Lines("engineLogInfo"), l => l.EndsWith("PlayAnimation Error -- OrvyAvatarAnimation Null", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_later_parts_a_role_gets_the_animation_part_and_answers_for_the_rest()
    {
        // A build without the outfit classes: the role goes without its outfit part.
        OrvyAvatarController.PartTypeSource = static name => name.Contains("OrvyAvatarMakeup", StringComparison.Ordinal) ? null : TypeRegistry.FindType(name);
        // The fakes are left out on purpose: asking for them would replace the lookup set just
        // above.
        var (controller, _) = Role(AvatarStyle.SimulatorAvatar, c => c.enableMakeup = c.enableExpress = c.enableDeformation = true);
        var (putOn, codes) = Callback();

        controller.SetPackage(_packages.Path(AnimationPackages.Wave), putOn);
        controller.EnableHeadTracking(true);

        Assert.NotNull(controller.Animation);
        Assert.Null(controller.Makeup);
        Assert.Equal([81010], codes);
        // The head tracker is no later part: the role has one, and it takes the switch.
        Assert.True(Assert.IsType<OrvyAvatarHeadTrack>(controller.HeadTrack).isTracking);
    }

    [Fact]
    public void A_package_path_longer_than_any_files_is_a_failed_load_answered_81004_once()
    {
        var (controller, _) = Role(edit: c => c.enableMakeup = true, parts: true);
        var (putOn, codes) = Callback();

        // The file name alone uses up the whole byte limit, so with its folder in front the path
        // is certain to exceed it.
        controller.SetPackage(_packages.Path(new string('L', PackageManager.MaxPathBytes)), putOn);

        Assert.Equal([OrvyAvatarErrorCode.ASSET_LOAD_ERROR], codes);
        // The failure is settled before the outfit part hears of the package, so the answer cannot
        // have come from there.
        Assert.DoesNotContain(FakeParts.Calls, c => c.StartsWith("put on", StringComparison.Ordinal));
    }

    [Fact]
    public void The_repel_flag_travels_with_its_request_and_leaves_the_shared_asset_alone()
    {
        var (controller, _) = Role(edit: c => c.enableMakeup = true, parts: true);
        // Drops the calls recorded while the role was assembled, so the list compared below holds
        // the two requests alone.
        FakeParts.Calls.Clear();
        string path = _packages.Path(AnimationPackages.NotAnimation);

        controller.SetPackage(path, false, null);
        // This overload carries no flag and means repel True. Both requests name the same package,
        // so if the first had written its False into the shared asset, the second would report
        // False as well.
        controller.SetPackage(path, null);

        Assert.Equal(["put on " + AnimationPackages.NotAnimation + " repel False", "put on " + AnimationPackages.NotAnimation + " repel True"], FakeParts.Calls);
    }

    [Fact]
    public void A_registered_listener_hears_outfit_changes_until_it_is_unregistered()
    {
        var (controller, _) = Role(edit: c => c.enableMakeup = true, parts: true);
        var heard = new List<string>();
        var listener = PvStringStringAction.Create((type, name) => heard.Add(type + "/" + name));
        var outfit = (FakeParts.FakeOutfit)controller.Makeup!;

        controller.RegisterAvatarMakeupUpdateEvent(listener);
        // Raises the event by hand through the listeners the fake outfit collected, which shows
        // that registration reached the outfit part.
        outfit.Listeners.ToList().ForEach(l => l("Hair", "ORVYQ_Girl_Hair_A"));
        controller.UnRegisterAvatarMakeupUpdateEvent(listener);
        // Removing a listener that was never registered, here one around a null delegate, must
        // pass without an error and without touching others.
        controller.UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction.Create(null));

        Assert.Equal(["Hair/ORVYQ_Girl_Hair_A"], heard);
        Assert.Empty(outfit.Listeners);
    }

    [Fact]
    public void A_face_sample_reaches_the_expression_part_with_its_head_angles_scaled_by_1_2()
    {
        var (controller, _) = Role(edit: c => c.enableExpress = true, parts: true);
        var weights = new float[52];
        var component = controller.GetComponent<OrvyAvatarComponentImpl>()!;

        component.SetFaceExpressions(new OrvyFaceExpression { angleX = 10f, angleY = -20f, angleZ = 5f, expressions = weights });

        var sent = ((FakeParts.FakeExpression)controller.Expression!).Last!;
        // Each angle is multiplied by 1.2: 10 becomes 12, -20 becomes -24 and 5 becomes 6.
        Assert.Equal(new Vector3(12f, -24f, 6f), new Vector3(sent.angleX, sent.angleY, sent.angleZ));
        // The weights are handed on as the same array, so a caller that changes it afterwards also
        // changes what the expression part holds.
        Assert.Same(weights, sent.expressions);
        Assert.Equal(0, sent.timeStamp);
        // 7 and 3 are the role and display values Role passed to createOne, so this shows that
        // they reach the component.
        Assert.Equal(7, component.getRoleID());
        Assert.Equal(3, component.getDisplayID());
    }

    [Fact]
    public void Position_and_rotation_are_set_locally_and_non_finite_values_are_refused()
    {
        var (controller, _) = Role();

        controller.SetPosition(new Vector3(1f, 2f, 3f));
        controller.SetRotation(new Vector3(0f, 90f, 0f));
        // One bad number is enough to refuse the whole vector. The position stays at 1, 2, 3 and
        // the zeros for y and z are not applied either.
        controller.SetPosition(new Vector3(float.NaN, 0f, 0f));
        controller.SetRotation(new Vector3(0f, float.PositiveInfinity, 0f));

        Assert.Equal(new Vector3(1f, 2f, 3f), controller.Transform.LocalPosition);
        // Compared with a tolerance because the angles are stored as a rotation whose parts are
        // rounded floats.
        Assert.True(MathUtil.ApproximatelyEqual(MathUtil.Euler(0f, 90f, 0f), controller.Transform.LocalRotation));
    }

    [Fact]
    public void Release_runs_the_parts_in_order_and_drops_the_role_from_the_hub_and_the_level_manager()
    {
        var (controller, _) = Role(edit: c => c.enableMakeup = c.enableExpress = c.enableDeformation = true, parts: true);
        var role = controller.SceneObject;
        bool destroyed = false;
        controller.SetOnDestroy(() => destroyed = true);
        // Clears the assembly calls so that the list shows the release order alone.
        FakeParts.Calls.Clear();

        controller.OnAvatarRelease();

        // Release does not follow the initialisation order: expression goes first, then outfit,
        // then shaping.
        Assert.Equal(["release expression", "release outfit", "release shaping"], FakeParts.Calls);
        Assert.Null(((AvatarAnimatorController)controller.Animation!).OverrideController);
        // The hub and the level manager outlive the role. An entry left in either would keep the
        // released role reachable and send it further notices.
        Assert.False(Hub.avatarSkeletonBoneUpdateDelegates.ContainsKey(role));
        Assert.DoesNotContain(controller, GraphicLevelManager.getInstance().Listeners);
        Assert.True(destroyed);
    }
}

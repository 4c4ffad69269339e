/*
 * Drives the preset record as a native host would, through numbered calls with a signature string,
 * and checks what becomes of settings given before or after their role or room exists. The
 * constructor boots the host side, swaps in fake body parts and makes one preset object, whose
 * handle goes into the calls. Results are read from three places: FakeParts.Calls for what reached
 * the role, Answers for the codes sent to a callback, and the logged lines. A typical test sends
 * requests for a role that is not there, lets it enter with Enter, steps time where animations
 * matter and then compares. Part source, profile source and package manager are process-wide, so
 * Dispose puts them back.
 */
using Avatar.Tests.Avatar;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Preset.PresetPackages;

namespace Avatar.Tests.Preset;

/// <summary>Settings given through the host's preset record before (and after) their role or room exists.</summary>
[Collection(NativeCollection.Name)]
public sealed class PendingSettingsTests : IClassFixture<PresetPackages>, IDisposable
{
    private const string IntCallback = "PvIntAction_PvIntAction_CallBack";
    private const int Preset = BridgeHost.PresetRecord;

    private readonly PresetPackages _packages;
    private readonly int _preset;

    public PendingSettingsTests(PresetPackages packages)
    {
        _packages = packages;
        // The host side is booted before the preset object is made, since the object is looked up
        // and its component fetched through the bridge's records.
        RoomHost.Boot();
        OrvyAvatarController.PartTypeSource = FakeParts.Find;
        VersionCheckUtil.ProfileSource = AnimationPackages.Profile;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        FakeParts.Calls.Clear();
        new SceneObject("preset").AddComponent<OrvyAvatarPreset>();
        // Method 3 of the scene object record takes an object handle and a type name and returns
        // the component's handle, which the preset calls below pass as their first argument.
        _preset = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find("preset"), "OpvCore.OrvyAvatarPreset").I;
        // Drops what booting and setup logged, so that the tests see only calls and lines of their
        // own.
        StandIn.Clear();
    }

    public void Dispose()
    {
        OrvyAvatarController.PartTypeSource = TypeRegistry.FindType;
        VersionCheckUtil.ProfileSource = static () => null;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
    }

    private string P(string packageID) => _packages.Path(packageID);

    private static int Callback() => RoomHost.NewIntAction();

    /// <summary>
    /// Picks the events of one callback and returns their codes in order. An empty list means not
    /// answered yet, and a second answer shows up as a second entry, so comparing with a
    /// one-element list also proves "once".
    /// </summary>
    private static List<int> Answers(int callback) =>
        StandIn.Events(IntCallback).Where(e => (int)e.Args[0]! == callback).Select(e => (int)e.Args[1]!).ToList();

    private void Package(long role, string path, int callback) => StandIn.Call(Preset, 5, "v(ilsi)", _preset, role, path, callback);

    /// <summary>
    /// This form carries the repel flag as 0 or 1. The shorter form above sends none, and its
    /// packages arrive with repel True.
    /// </summary>
    private void Package(long role, string path, bool repel, int callback) => StandIn.Call(Preset, 6, "v(ilsii)", _preset, role, path, repel ? 1 : 0, callback);

    private void Play(long role, string path, int callback) => StandIn.Call(Preset, 10, "v(ilsi)", _preset, role, path, callback);

    /// <summary>
    /// The extra arguments are loop, a speed of 1 and blending off, as the preset's log line in the
    /// first test spells out.
    /// </summary>
    private void Play(long role, string path, bool loop, int callback) => StandIn.Call(Preset, 11, "v(ilsifii)", _preset, role, path, loop ? 1 : 0, 1f, 0, callback);

    /// <summary>
    /// Returns the controller now held by the room. The cast fails if the role did not get in, so a
    /// test cannot go on without its role.
    /// </summary>
    private OrvyAvatarController Enter(int room, long role)
    {
        RoomHost.Enter(room, role, _packages.Dancer);
        return (OrvyAvatarController)RoomHost.RoomOf(room).avatarRoomComponent!.getCurrentRoles()[role];
    }

    private static List<string> PresetLines() => BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == OrvyAvatarPreset.TAG).Select(l => l.Text).ToList();

    [Fact]
    public void What_waits_for_a_role_is_applied_once_at_creation_in_order_and_replaced_requests_answer_minus_one()
    {
        int room = RoomHost.CreateRoom("r");
        int hair = Callback(), missing = Callback(), suit = Callback(), firstWave = Callback(), shrug = Callback(), firstLoop = Callback(), loop = Callback();
        // Two lip colours for the same role: only the second may reach the role, because a later
        // setting replaces the one that waits.
        StandIn.Call(Preset, 0, "v(ils)", _preset, 2L, "1,2,3,255");
        StandIn.Call(Preset, 0, "v(ils)", _preset, 2L, "185,48,66,255");
        StandIn.Call(Preset, 2, "v(ils)", _preset, 2L, "#ffccaa");
        StandIn.Call(Preset, 1, "v(ilss)", _preset, 2L, "#111111", "#222222");
        StandIn.Call(Preset, 3, "v(ils)", _preset, 2L, """{"packages":[],"propertys":{"Hair":{"_Color":"#333333"}}}""");
        StandIn.Call(Preset, 4, "v(ils)", _preset, 2L, """{"deformation":{"bodyshape_leg_Ysize":1.0}}""");
        Package(2, P(Hair), hair);
        Package(2, P(Missing), missing);
        Package(2, P(Suit), false, suit);
        // Wave is replaced by Shrug, and the unlooped Clap by the looped one. Shrug and Clap come
        // through different methods and do not displace each other while they wait.
        Play(2, P(Wave), firstWave);
        Play(2, P(Shrug), shrug);
        Play(2, P(Clap), false, firstLoop);
        Play(2, P(Clap), true, loop);

        Assert.Equal([OrvyAvatarErrorCode.PACKAGE_NOT_EXIST], Answers(missing));
        Assert.Equal([-1], Answers(firstWave));
        Assert.Equal([-1], Answers(firstLoop));
        // The replaced animation's package is gone from the manager too, so a request that will
        // not be played keeps nothing loaded.
        Assert.Null(PackageManager.FindEntry(Wave));
        Assert.Empty(Answers(hair));
        Assert.Empty(FakeParts.Calls);

        Enter(room, 2);
        RoomHost.Step(40);

        // The order is that of application, not of the requests: lip, skin and shape come first,
        // then the packages in the order given. The hair colour was requested before the hair
        // package but follows it. Lines with "init" come from the parts' own start and are left
        // out.
        Assert.Equal(
            ["lip 185,48,66,255", "skin #ffccaa", "shape data {\"deformation\":{\"bodyshape_leg_Ysize\":1.0}}", "put on " + Hair + " repel True", "hair #111111 #222222", "put on " + Suit + " repel False"],
            FakeParts.Calls.Where(c => !c.Contains("init", StringComparison.Ordinal)));
        Assert.Equal([0], Answers(hair));
        Assert.Equal([0], Answers(suit));
        Assert.Equal([OrvyAvatarErrorCode.PACKAGE_NOT_EXIST], Answers(missing));
        Assert.Equal([-1], Answers(firstWave));
        // Both waiting animations are handed on at entry: Shrug ends with 0, while the looped Clap
        // ends with -1.
        Assert.Equal([0], Answers(shrug));
        Assert.Equal([-1], Answers(loop));
        // The colon after "blend" is a full-width character in the logged text; an ordinary colon
        // here would break the match.
        Assert.Contains("PlayAnimation roleID:2 animation:" + P(Clap) + " loop:True speed:1 blend：False", PresetLines());
        Assert.Contains("SetPackage roleID:2 packagePath:" + P(Suit) + " repel:False", PresetLines());
        Assert.Contains(BridgeHost.Lines("engineLogInfo"), l => l == (OrvyAvatarPresetHelper.TAG, "OnAvatarCreated role:2"));
    }

    [Fact]
    public void A_created_role_takes_each_setting_at_once_and_a_package_keeps_its_request_flag_off_the_shared_asset()
    {
        int room = RoomHost.CreateRoom("r");
        Enter(room, 4);
        // Forgets what the role's creation did, so the list below holds the later settings alone.
        FakeParts.Calls.Clear();
        int first = Callback(), second = Callback();

        StandIn.Call(Preset, 0, "v(ils)", _preset, 4L, "#abcdef");
        // The same package is asked for twice with different flags. Had the flag been kept on the
        // shared loaded asset, one request could change what the other is applied with.
        Package(4, P(Shoe), false, first);
        Package(4, P(Shoe), second);

        Assert.Equal(["lip #abcdef", "put on " + Shoe + " repel False", "put on " + Shoe + " repel True"], FakeParts.Calls);
        Assert.Equal([0], Answers(first));
        Assert.Equal([0], Answers(second));
    }

    [Fact]
    public void Requests_never_applied_keep_one_small_record_per_package_while_waiting_ones_keep_their_order()
    {
        int room = RoomHost.CreateRoom("r");
        int[] missing = [Callback(), Callback(), Callback()];
        int hair = Callback(), suit = Callback();
        // The missing package is requested between and after two good ones, to see whether its
        // failed requests pile up or disturb the order of those that wait.
        Package(2, P(Missing), missing[0]);
        Package(2, P(Hair), hair);
        Package(2, P(Missing), missing[1]);
        Package(2, P(Suit), suit);
        Package(2, P(Missing), missing[2]);

        Assert.All(missing, m => Assert.Equal([OrvyAvatarErrorCode.PACKAGE_NOT_EXIST], Answers(m)));
        // Three refusals leave a single record. It moves to the end with each new request, so the
        // queue reads Hair, Suit, Missing and not five entries.
        Assert.Equal([P(Hair), P(Suit), P(Missing)], OrvyAvatarPresetHelper.presetPackageDic[2].Select(e => e.package));
        Enter(room, 2);
        int[] worn = [Callback(), Callback(), Callback()];
        Package(2, P(Hair), worn[0]);
        Package(2, P(Suit), worn[1]);
        Package(2, P(Hair), worn[2]);

        // The first two come from the waiting requests at entry, the last three from the requests
        // made afterwards. Repeats are put on again and not skipped.
        Assert.Equal(["put on " + Hair, "put on " + Suit, "put on " + Hair, "put on " + Suit, "put on " + Hair],
            FakeParts.Calls.Where(c => c.StartsWith("put on", StringComparison.Ordinal)).Select(c => c[..c.IndexOf(" repel", StringComparison.Ordinal)]));
        Assert.All([hair, suit, .. worn], c => Assert.Equal([0], Answers(c)));
        // What was handed on is only a record now: the outfit part holds what it wears.
        var records = OrvyAvatarPresetHelper.presetPackageDic[2].ToList();
        // Asking for Hair again moved its record behind Suit, and the record of the missing
        // package has gone.
        Assert.Equal([P(Suit), P(Hair)], records.Select(e => e.package));
        // A finished record holds neither the asset nor the callback, so it cannot keep a package
        // alive or answer a second time.
        Assert.All(records, e => Assert.True(e.isOver && e.mAsset is null && e.callback is null));
    }

    /// <summary>
    /// What a preset request for each kind of folder answers, packages and animations. Only a
    /// folder without the platform's archive answers 81009: an archive that is there and does not
    /// load answers as the controller's own requests answer it.
    /// </summary>
    public static TheoryData<bool, string, int> LoadAnswers => new()
    {
        { true, Hair, OrvyAvatarErrorCode.SUCCESS },
        { true, Missing, OrvyAvatarErrorCode.PACKAGE_NOT_EXIST },
        { true, NoBundle, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST },
        { true, OtherPlatform, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST },
        { true, TooLong, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST },
        { true, Corrupt, OrvyAvatarErrorCode.ASSET_LOAD_ERROR },
        { true, Unnamed, OrvyAvatarErrorCode.ASSET_LOAD_ERROR },
        { true, Empty, OrvyAvatarErrorCode.ASSET_LOAD_ERROR },
        { true, NotPackage, OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH },
        { true, TooNew, OrvyAvatarErrorCode.SDKVERSION_LOWER_ASSET_MINVERSION },
        { false, Wave, OrvyAvatarErrorCode.SUCCESS },
        { false, Missing, OrvyAvatarErrorCode.PACKAGE_NOT_EXIST },
        { false, NoBundle, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST },
        { false, OtherPlatform, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST },
        { false, TooLong, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST },
        { false, Corrupt, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL },
        { false, Unnamed, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL },
        { false, Empty, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL },
        { false, SubAnimation, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL },
        { false, Hair, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL },
    };

    /// <summary>
    /// Runs a row as a package or an animation request for role 5, which enters only afterwards.
    /// The same folder can answer differently by kind: Corrupt gives ASSET_LOAD_ERROR as a package
    /// but ANIMATION_ASSET_NULL as an animation.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadAnswers))]
    public void A_load_is_answered_once_a_refusal_at_the_request_and_only_what_loads_is_applied(bool package, string packageID, int code)
    {
        int room = RoomHost.CreateRoom("r");
        int callback = Callback();
        if (package)
        {
            Package(5, P(packageID), callback);
        }
        else
        {
            Play(5, P(packageID), callback);
        }

        // A refusal is answered at the request; a request that loads waits for its role.
        Assert.Equal(code == OrvyAvatarErrorCode.SUCCESS ? [] : [code], Answers(callback));
        Enter(room, 5);
        RoomHost.Step(40);

        // Checked again after entry and 40 steps: a refusal must not be answered a second time,
        // and a success gets its one answer only now.
        Assert.Equal([code], Answers(callback));
        // Animations are never put on, so the count is 1 for a package that loads and 0 for the
        // rest.
        Assert.Equal(package && code == OrvyAvatarErrorCode.SUCCESS ? 1 : 0, FakeParts.Calls.Count(c => c.StartsWith("put on", StringComparison.Ordinal)));
    }

    /// <summary>The manager's other failures cannot be made from files on disk; the table of answers is checked as is.</summary>
    [Theory]
    [InlineData(PackageError.FormatError, false, OrvyAvatarErrorCode.ASSET_LOAD_ERROR, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL)]
    [InlineData(PackageError.AssetEmpty, true, OrvyAvatarErrorCode.ASSET_LOAD_ERROR, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL)]
    [InlineData(PackageError.Success, false, OrvyAvatarErrorCode.ASSET_LOAD_ERROR, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL)]
    [InlineData(PackageError.PackageNotExists, false, OrvyAvatarErrorCode.PACKAGE_NOT_EXIST, OrvyAvatarErrorCode.PACKAGE_NOT_EXIST)]
    [InlineData(PackageError.BundleNotExists, false, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST, OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST)]
    [InlineData(PackageError.BundleNotExists, true, OrvyAvatarErrorCode.ASSET_LOAD_ERROR, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL)]
    public void Load_failures_other_than_a_missing_folder_or_archive_answer_the_load_error_of_their_kind(PackageError error, bool archiveFound, int package, int animation)
    {
        // The last argument is the fallback for the kind of request. BundleNotExists keeps its own
        // code when no archive was found, but with an archive present it becomes the fallback.
        // PackageError.Success also gives the fallback, so this method never reports success for
        // the rows tested.
        Assert.Equal(package, OrvyAvatarPresetHelper.LoadFailure(error, archiveFound, OrvyAvatarErrorCode.ASSET_LOAD_ERROR));
        Assert.Equal(animation, OrvyAvatarPresetHelper.LoadFailure(error, archiveFound, OrvyAvatarErrorCode.ANIMATION_ASSET_NULL));
    }

    [Fact]
    public void A_package_waiting_while_the_last_room_left_loads_again_when_its_role_enters_a_new_room()
    {
        int first = RoomHost.CreateRoom("a");
        // Role 1 only gives the first room someone to hold. Role 9, for which the package waits,
        // never enters that room.
        Enter(first, 1);
        int callback = Callback();
        Package(9, P(Hair), callback);
        // Peek leaves the request in the queue and keeps a reference to its asset, so that the
        // asset's end can be observed below.
        var loaded = OrvyAvatarPresetHelper.presetPackageDic[9].Peek().mAsset;

        RoomHost.Leave(first);
        // Leaving the last room destroys loaded assets, including that of the waiting request. The
        // request itself has to survive and load its package afresh.
        Assert.False(loaded.IsAlive());
        int second = RoomHost.CreateRoom("b");
        Enter(second, 9);

        Assert.Contains("put on " + Hair + " repel True", FakeParts.Calls);
        Assert.Equal([0], Answers(callback));
    }

    [Fact]
    public void Exit_drops_what_still_waits_so_a_new_role_of_that_id_starts_with_nothing()
    {
        int room = RoomHost.CreateRoom("r");
        // Both settings are stored before the role exists; entering and then exiting must leave
        // neither behind for the next role with ID 3.
        StandIn.Call(Preset, 1, "v(ilss)", _preset, 3L, "#111111", "#222222");
        StandIn.Call(Preset, 3, "v(ils)", _preset, 3L, """{"propertys":{"Hair":{}}}""");
        Enter(room, 3);
        RoomHost.Exit(room, 3);
        FakeParts.Calls.Clear();

        Package(3, P(Hair), Callback());
        Enter(room, 3);

        // A leftover hair colour would show up here as a "hair" line after the package, as it does
        // in the first test.
        Assert.Equal(["put on " + Hair + " repel True"], FakeParts.Calls.Where(c => !c.Contains("init", StringComparison.Ordinal)));
        Assert.False(OrvyAvatarPresetHelper.presetHairColorDic.ContainsKey(3));
    }

    [Fact]
    public void An_exit_of_a_role_that_never_entered_drops_what_waits_for_it_so_its_entry_applies_nothing()
    {
        int room = RoomHost.CreateRoom("r");
        int package = Callback(), play = Callback();
        StandIn.Call(Preset, 0, "v(ils)", _preset, 5L, "185,48,66,255");
        StandIn.Call(Preset, 4, "v(ils)", _preset, 5L, """{"deformation":{"bodyshape_leg_Ysize":1.0}}""");
        Package(5, P(Hair), package);
        Play(5, P(Wave), play);

        // Role 5 is in no room at this point, yet the exit must still clear its waiting settings
        // and answer the two open requests with -1.
        RoomHost.Exit(room, 5);
        Assert.Equal([-1], Answers(package));
        Assert.Equal([-1], Answers(play));
        FakeParts.Calls.Clear();
        Enter(room, 5);
        RoomHost.Step(30);

        Assert.DoesNotContain(FakeParts.Calls, c => c.StartsWith("lip", StringComparison.Ordinal) || c.StartsWith("shape", StringComparison.Ordinal) || c.StartsWith("put on", StringComparison.Ordinal));
        // Still a single -1 after the role has entered and run for 30 steps: a dropped request is
        // neither applied nor answered again.
        Assert.Equal([-1], Answers(package));
        Assert.Equal([-1], Answers(play));
    }

    [Fact]
    public void An_exit_from_a_room_without_the_role_leaves_a_role_of_that_id_in_another_room_as_it_was()
    {
        int other = RoomHost.CreateRoom("a"), home = RoomHost.CreateRoom("b");
        var role = Enter(home, 5);
        FakeParts.Calls.Clear();

        // The exit goes to the room that does not hold role 5. Clearing by role ID alone would hit
        // the live role in the other room.
        RoomHost.Exit(other, 5);
        StandIn.Call(Preset, 0, "v(ils)", _preset, 5L, "#abcdef");

        Assert.True(role.IsAlive());
        Assert.Equal(1, RoomHost.RoleCount(home));
        // The colour reaches the role at once and is not stored, so the preset still knows the
        // role as created.
        Assert.Equal(["lip #abcdef"], FakeParts.Calls);
    }

    [Fact]
    public void A_room_takes_its_stored_smoothing_then_its_camera_when_it_is_created_and_bad_room_settings_are_refused()
    {
        // Method 8 stores a smoothing value and method 7 a camera, both keyed by room ID. Room "c"
        // does not exist yet, so they wait for its creation.
        StandIn.Call(Preset, 8, "v(isf)", _preset, "c", 0.25f);
        StandIn.Call(Preset, 7, "v(iss)", _preset, "c", "close-up");
        StandIn.Call(Preset, 7, "v(iss)", _preset, "", "close-up");
        StandIn.Call(Preset, 8, "v(isf)", _preset, "c", float.NaN);

        RoomHost.CreateRoom("c");

        Assert.Contains("SetCamera camera:close-up", PresetLines());
        Assert.Contains("SetCameraSmooth roomID:c smooth:0.25", PresetLines());
        Assert.Contains(BridgeHost.Lines("engineLogInfo"), l => l.Text == "Room:c SetCamera:close-up");
        // Creating the room takes its entries out of both stores. The refused empty ID and NaN
        // must have left nothing there either.
        Assert.Empty(OrvyAvatarPresetHelper.presetCameraDic);
        Assert.Empty(OrvyAvatarPresetHelper.presetCameraSmoothDic);
        // The empty room ID and the NaN smoothing reach the store, which refuses each with its own warning.
        Assert.Equal(2, BridgeHost.Lines("engineLogWarn").Count(l => l.Tag == OrvyAvatarPresetHelper.TAG));
        Assert.Contains(BridgeHost.Lines("engineLogWarn"), l => l.Text.StartsWith("SetCameraSmooth Error -- smooth not finite", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_outfit_configuration_is_stored_with_its_error_line_and_fails_again_when_applied()
    {
        int room = RoomHost.CreateRoom("r");
        StandIn.Call(Preset, 3, "v(ils)", _preset, 6L, "not json");

        // The text is parsed when the setting arrives, so the error is logged before any role
        // exists. The text is kept all the same.
        Assert.Contains("SetMakeupConfig Error -- roleID:6  property parsing Failed", BridgeHost.Errors());
        Enter(room, 6);

        // A different message from the one above: it comes from applying the stored text at entry,
        // so the failure is reported at both moments.
        Assert.Contains("SetMakeupConfig Error -- Json Field", BridgeHost.Errors());
    }

    [Fact]
    public void An_outfit_configuration_with_a_lone_surrogate_escape_is_unreadable_yet_stored_and_handed_on_at_creation()
    {
        // Valid JSON, but finding "propertys" reads the escaped member name as a text, which fails.
        const string config = """{"packages":{},"prop\ud800ertys":{}}""";
        int room = RoomHost.CreateRoom("r");

        StandIn.Call(Preset, 3, "v(ils)", _preset, 6L, config);

        Assert.Equal(["SetMakeupConfig Error -- roleID:6  property parsing Failed"], BridgeHost.Errors());
        // The raw text is stored unchanged although no properties could be read from it, which is
        // why the next line expects no parsed entry for the role.
        Assert.Equal(config, OrvyAvatarPresetHelper.presetMakeupConfigDic[6]);
        Assert.False(OrvyAvatarPresetHelper.presetPackageProperty.ContainsKey(6));
        Enter(room, 6);
        // At entry the role receives the very text that was stored, and the store then lets go of
        // it.
        Assert.Contains("SetMakeupConfig:" + config, RoomHost.Infos());
        Assert.False(OrvyAvatarPresetHelper.presetMakeupConfigDic.ContainsKey(6));
    }
}

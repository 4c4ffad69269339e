/*
 * Drives GIFRecorder through requests of several clips and checks which answers come back, with
 * what code and in what order. A test builds a role and a recorder, sends one or more requests,
 * then steps frames until the answers it waits for have arrived in two lists, one per file and one
 * per group. Recording starts inside the request call, while encoding runs on worker threads whose
 * results arrive during a later step, so frames must keep moving. The package manager, resources,
 * name suffix and frame budget are process-wide: the constructor sets them up and TearDown puts
 * them back. The later tests lower the animation frame budget to make files wait, be refused or
 * pass their turn on.
 */
using System.Numerics;
using Avatar.Tests.Avatar;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>One GIF per animation, played on clones of the role and filmed on their own layer.</summary>
[Collection(NativeCollection.Name)]
public sealed class MultiRecordingTests : RecorderWorld, IClassFixture<RecordingPackages>
{
    /// <summary>
    /// A constant suffix makes file names predictable, as clip + "_" + Stamp, and makes two
    /// recordings of one clip compete for the same name.
    /// </summary>
    private const string Stamp = "1700000000000";
    private readonly RecordingPackages _packages;
    /// <summary>
    /// Answers in order of arrival. Several tests index into this list, so the order is part of
    /// what they check.
    /// </summary>
    private readonly List<(string Room, int Code, string? Name, string? Path)> _files = [];
    private readonly List<(string Room, int Code)> _groups = [];

    /// <summary>
    /// The base constructor has already reset the world and created Camera, so this only adds what
    /// multi-clip recording needs on top.
    /// </summary>
    public MultiRecordingTests(RecordingPackages packages)
    {
        _packages = packages;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        VersionCheckUtil.ProfileSource = AnimationPackages.Profile;
        GIFRecorder.FileNameSuffixSource = () => Stamp;
        Resources.Reset();
        // The record camera is made from this built-in template. It has to be registered after
        // Resources.Reset, which drops it; the "no record camera" case depends on that.
        var recordCamera = SceneObject.CreateDetached(GIFRecorder.RecordCameraTemplate);
        recordCamera.AddComponent<Camera>().Enabled = false;
        Resources.RegisterBuiltin(new Template(recordCamera));
        StandIn.Clear();
        Camera.Transform.Position = new Vector3(0f, 1f, -3f);
        Camera.FieldOfView = 40f;
    }

    /// <summary>
    /// Runs before the base class clears its stores and deletes the data folder. The sources set in
    /// the constructor are static and would otherwise reach the tests of other classes.
    /// </summary>
    protected override void TearDown()
    {
        GIFRecorder.FileNameSuffixSource = TimeUtils.GetTimeStampMilliseconds;
        VersionCheckUtil.ProfileSource = static () => null;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Resources.Reset();
        GifFrameBudget.ResetProcessState();
    }

    /// <summary>A role with the contract animator, an avatar controller and a visible quad under its hips.</summary>
    private static OrvyAvatarController Role(string name = "role", Vector3? at = null)
    {
        var (root, _, _) = AnimatedRole.Create(name);
        // The role stays inactive while the controller and the body are added, and is switched on
        // only once it is complete.
        root.SetActive(false);
        var controller = root.AddComponent<OrvyAvatarController>();
        controller.avatarStyle = AvatarStyle.QAvatar;
        // The name matters: the draw test recognises the role's clone by a renderer called "role
        // body".
        var quad = new SceneObject(name + " body");
        quad.Transform.SetParent(root.Transform.Find("hips"), false);
        var mesh = new Mesh("quad") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        mesh.SetTriangles([0, 2, 1], 0);
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find(BuiltinShaders.Lit)!, "lit")];
        root.SetActive(true);
        root.Transform.Position = at ?? Vector3.Zero;
        controller.init(RoleCreateSettings.createOne(3, "models/qbody/Girl.template", 3, 256, 256, true, null, null));
        controller.InitComponent(3, null);
        return controller;
    }

    /// <summary>
    /// Camera and role are handed on unchecked, so a test can pass null for either and see how the
    /// request is refused.
    /// </summary>
    private GIFRecorder Recorder(string room, Camera camera, OrvyAvatarController? role)
    {
        var gif = new SceneObject(room).AddComponent<GIFRecorder>();
        gif.Init(camera, role);
        return gif;
    }

    /// <summary>
    /// The room is only a label on the answers and never reaches the recorder. It tells requests on
    /// one recorder apart. A new group callback is created per call, so each such request forms a
    /// group of its own.
    /// </summary>
    private void Request(GIFRecorder gif, string room, int level, params string[] packages) =>
        Request(gif, level, PvIntStringStringAction.Create((code, name, path) => _files.Add((room, code, name, path))), PvIntAction.Create(code => _groups.Add((room, code))), packages);

    /// <summary>
    /// Takes the callbacks from the caller, so that two requests can share one group callback.
    /// Without packages it sends an empty list, which is a case of its own.
    /// </summary>
    private void Request(GIFRecorder gif, int level, PvIntStringStringAction files, PvIntAction? group, params string[] packages) =>
        gif.RecordAnimationsEmoji(packages.Select(p => RecordAnimationInfo.Create(p, _packages.Path(p), level)).ToList(), files, group);

    /// <summary>
    /// Steps until <paramref name="done"/> holds, letting encoding threads hand their results back.
    /// The encoders run below normal priority, so a loaded machine may keep them waiting for many
    /// frames; only the hang guard ends the wait.
    /// </summary>
    private static void Until(Func<bool> done)
    {
        // The limit is wall time, not a number of frames. The condition is evaluated up to twice
        // per frame and once more at the end, so it must give the same answer when asked again. If
        // it already holds, no frame is stepped.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < HangGuard.Limit)
        {
            Step();
            if (!done())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), "the recording did not finish");
    }

    /// <summary>
    /// Speed is clip length over record time, and the capture rate is 30 over speed. The 3 s clip
    /// at 1.5 fills 2 s and stores 30 / 1.5 = 20. The 1 s clip at 1.667 fills 0.6 s and stores 18.
    /// The 0.1 s clip is slowed to 0.167 to fill the same 0.6 s and stores 180.
    /// </summary>
    public static TheoryData<int, string, float, int> BeginExamples => new()
    {
        // level, clip, playback speed, stored capture rate (target frame rate 30)
        { 3, RecordingPackages.Three, 1.5f, 20 },
        { 1, RecordingPackages.One, 1.667f, 18 },
        { 1, RecordingPackages.Tenth, 0.167f, 180 },
    };

    /// <summary>
    /// Speed and rate are read straight after the request, before any frame, because the clone
    /// already plays when the call returns. The recording is then run to its end to show that these
    /// settings also yield a file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BeginExamples))]
    public void The_clip_is_spread_over_the_record_time_of_its_level(int level, string clip, float speed, int rate)
    {
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", level, clip);

        var clone = Assert.Single(gif.Clones);
        Assert.Equal(speed, clone.Animation!.Animator!.Speed, 3);
        // Properties are looked up by file name without its extension.
        var property = gif.State.GetGifProperty(clip + "_" + Stamp);
        Assert.Equal((rate, level), (property.playbackFrameRate, property.level));
        Until(() => _groups.Count > 0);
        Assert.Equal(("room", OrvyAvatarErrorCode.SUCCESS), Assert.Single(_groups));
        var file = Assert.Single(_files);
        Assert.Equal((OrvyAvatarErrorCode.SUCCESS, clip), (file.Code, file.Name));
        Assert.True(File.Exists(file.Path));
    }

    /// <summary>
    /// Four clones is the cap, so two of the six entries wait. The test reads the clones' speeds to
    /// see which of them picks up the waiting clips.
    /// </summary>
    [Fact]
    public void Six_animations_make_four_clones_on_the_record_layer_and_the_first_chains_to_finish_take_the_rest()
    {
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 3, RecordingPackages.Three, RecordingPackages.One, RecordingPackages.Three, RecordingPackages.One, RecordingPackages.Tenth, RecordingPackages.Tenth);

        var clones = gif.Clones.ToList();
        // The role stands at the origin and each clone is placed another 60 units along negative
        // X, so the fourth is at -240.
        Assert.Equal([-60f, -120f, -180f, -240f], clones.Select(c => c.Transform.Position.X));
        // Passing true includes inactive children. A child left on another layer would be missing
        // from the GIF, as the record camera's mask has a single bit.
        Assert.All(clones, c => Assert.All(c.GetComponentsInChildren<Transform>(true), t => Assert.Equal(GIFRecorder.RECORD_LAYER, t.SceneObject.Layer)));
        Assert.Equal(1 << 30, gif.RecordCamera!.CullingMask);
        Assert.Equal(GIFRecorder.RECORD_LAYER, gif.RecordCamera.SceneObject.Layer);
        Assert.Equal(Camera.Transform.Rotation, gif.RecordCamera.Transform.Rotation);
        Assert.Equal(40f, gif.RecordCamera.FieldOfView);

        // The 1 s clips (clones 2 and 4) end first; each of those clones then plays a 0.1 s clip, slowed to 0.167.
        float Speed(int clone) => clones[clone].Animation!.Animator!.Speed;
        // A speed below 1 shows that a clone has moved on to a 0.1 s clip. Clones 0 and 2 need 2 s
        // for their first clip, so they must still be at 1.5.
        Until(() => Speed(1) < 1f && Speed(3) < 1f);
        Assert.Equal([1.5f, 1.5f], new[] { Speed(0), Speed(2) });
        Until(() => _groups.Count > 0);

        Assert.Equal(6, _files.Count);
        Assert.All(_files, f => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, f.Code));
        // Clips repeat and the stamp is constant, so six different paths mean that repeated names
        // were made distinct.
        Assert.Equal(6, _files.Select(f => f.Path).Distinct().Count());
        Assert.Equal(("room", 0), Assert.Single(_groups));
        Assert.False(gif.HasMultiRecordSetUp);
        Assert.All(clones, c => Assert.False(c.IsAlive()));
        Assert.Contains(("GIFRecorder", "GIF multi animation resource release success"), BridgeHost.Lines("engineLogInfo"));
    }

    /// <summary>
    /// The first clone is busy with A's 2 s recording, and B's two clips add just one more. B's
    /// clips therefore run one after the other on the second clone and still finish before A, which
    /// fixes the order of the answers.
    /// </summary>
    [Fact]
    public void A_second_request_is_answered_through_its_own_callbacks_and_the_clones_go_after_the_last_group()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "A", 3, RecordingPackages.Three);
        Step(3);

        Request(gif, "B", 3, RecordingPackages.One, RecordingPackages.Tenth);
        Assert.Equal(2, gif.Clones.Count);
        Until(() => _groups.Count == 1);

        Assert.Equal(("B", 0), _groups[0]);
        Assert.Equal([("B", RecordingPackages.One), ("B", RecordingPackages.Tenth)], _files.Select(f => (f.Room, f.Name!)));
        // A is still open, so the end of B's group must not take the clones down.
        Assert.True(gif.HasMultiRecordSetUp);
        Until(() => _groups.Count == 2);
        Assert.Equal(("A", 0), _groups[1]);
        Assert.Equal(("A", RecordingPackages.Three), (_files[2].Room, _files[2].Name));
        Assert.False(gif.HasMultiRecordSetUp);
        // Extra frames give a wrongly repeated group answer the chance to show up.
        Step(3);
        Assert.Equal(2, _groups.Count);
    }

    /// <summary>
    /// Covers the moment when a clone has finished filming but its file is not yet answered. A
    /// request without entries must not tear the set-up down then, or the next request would lose
    /// its clone.
    /// </summary>
    [Fact]
    public void An_empty_request_while_the_clone_s_last_file_is_written_leaves_the_clone_to_record_the_next_request()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "A", 3, RecordingPackages.Tenth);
        var capture = gif.MultiRecorder!;
        // LastWorker is set once a file goes to its encoding thread, which marks the end of
        // filming for the only clip.
        Until(() => capture.LastWorker is not null);

        // The clone has no work left and its file is still being written: the set-up stays.
        Request(gif, "empty", 3);
        Request(gif, "B", 3, RecordingPackages.Tenth);
        Assert.False(gif.HasIdleCloneWhileEntriesWait);
        Until(() => _groups.Count == 3);

        // The empty request comes first because it is answered inside its own call, while A's file
        // waits for a later frame.
        Assert.Equal([("empty", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_COUNT_NOTHING), ("A", 0), ("B", 0)], _groups);
        Assert.Equal([("A", OrvyAvatarErrorCode.SUCCESS), ("B", OrvyAvatarErrorCode.SUCCESS)], _files.Select(f => (f.Room, f.Code)));
        Assert.False(gif.HasMultiRecordSetUp);
    }

    /// <summary>
    /// Level 3 is recognised by its 640 by 640 picture. The 0.1 s clip is stretched to 0.6 s, which
    /// at 30 frames a second is about 18 frames, hence the range of 15 to 20.
    /// </summary>
    [Fact]
    public void A_request_at_level_0_records_at_level_3()
    {
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 0, RecordingPackages.Tenth);
        Until(() => _groups.Count > 0);

        var gifFile = GifDecoder.Decode(File.ReadAllBytes(Assert.Single(_files).Path!));
        Assert.Equal((640, 640), (gifFile.Width, gifFile.Height));
        Assert.InRange(gifFile.Frames.Count, 15, 20);
    }

    /// <summary>
    /// No frame is stepped here: the group answer must have arrived when the request returns, and
    /// no package hold may be left behind.
    /// </summary>
    [Fact]
    public void An_empty_list_is_answered_87002_at_once_and_holds_no_release()
    {
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 3);

        Assert.Equal(("room", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_COUNT_NOTHING), Assert.Single(_groups));
        Assert.Empty(gif.Clones);
        Assert.False(PackageManager.ReleasesHeld);
    }

    /// <summary>
    /// Entries that cannot play are answered ahead of the one that is filmed, with an empty path.
    /// They do not spoil the group, whose code stays 0 because it reports completion and not the
    /// success of each file.
    /// </summary>
    [Fact]
    public void A_broken_package_and_a_clip_of_no_length_answer_87000_and_the_group_completes()
    {
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 3, RecordingPackages.Broken, RecordingPackages.Zero, RecordingPackages.Tenth);
        Until(() => _groups.Count > 0);

        Assert.Equal(
            [(RecordingPackages.Broken, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, ""), (RecordingPackages.Zero, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, "")],
            _files.Take(2).Select(f => (f.Name!, f.Code, f.Path!)));
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, _files[2].Code);
        Assert.Equal(("room", 0), Assert.Single(_groups));
        Assert.False(gif.HasMultiRecordSetUp);
        Assert.False(PackageManager.ReleasesHeld);
    }

    /// <summary>
    /// Losing a clone costs only the entry it was playing. That entry is answered first, as the
    /// others still have to be filmed and encoded, and the group still ends with 0.
    /// </summary>
    [Fact]
    public void A_clone_destroyed_while_it_plays_answers_87000_and_the_others_record_what_waits()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "room", 3, RecordingPackages.Three, RecordingPackages.One, RecordingPackages.Three);
        Step(5);

        EngineObject.DestroyImmediate(gif.Clones[0].SceneObject);
        Until(() => _groups.Count > 0);

        Assert.Equal((RecordingPackages.Three, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR), (_files[0].Name!, _files[0].Code));
        Assert.Equal(3, _files.Count);
        Assert.All(_files.Skip(1), f => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, f.Code));
        Assert.Equal(("room", 0), Assert.Single(_groups));
        Assert.Contains(("GIFRecorder", "orvyAvatarController nonexistent"), BridgeHost.Lines("engineLogError"));
    }

    /// <summary>
    /// Each case removes one thing that recording cannot do without. Every entry and the group are
    /// then answered inside the call, and here the group carries the error too, unlike a group in
    /// which single files fail.
    /// </summary>
    [Theory]
    [InlineData("no role")]
    [InlineData("no camera")]
    [InlineData("no record camera")]
    public void A_request_that_cannot_be_recorded_answers_every_entry_and_the_group_87000(string missing)
    {
        if (missing == "no record camera")
        {
            // Drops the record camera template that the constructor registered. This has to happen
            // before the request.
            Resources.Reset();
        }

        var gif = Recorder("room", missing == "no camera" ? null! : Camera, missing == "no role" ? null : Role());

        Request(gif, "room", 3, RecordingPackages.One, RecordingPackages.Three);

        Assert.Equal([OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR], _files.Select(f => f.Code));
        Assert.Equal(("room", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR), Assert.Single(_groups));
        Assert.Empty(gif.Clones);
        Assert.False(PackageManager.ReleasesHeld);
    }

    /// <summary>
    /// Both rooms film the same layer and share the package hold, so this checks that releasing A
    /// disturbs neither B's pictures nor the hold that B still needs.
    /// </summary>
    [Fact]
    public void Two_rooms_record_at_once_and_leaving_one_leaves_the_others_gifs_whole()
    {
        var otherCamera = new SceneObject("other camera").AddComponent<Camera>();
        otherCamera.Transform.Position = new Vector3(0f, 1f, -3f);
        var a = Recorder("A", Camera, Role("a"));
        var b = Recorder("B", otherCamera, Role("b"));
        Request(a, "A", 3, RecordingPackages.Three, RecordingPackages.One);
        Request(b, "B", 3, RecordingPackages.One, RecordingPackages.Three);
        // Both roles stand at the origin, so the difference comes from how clones are placed.
        // Clones of two rooms at one spot would show up in each other's GIFs.
        Assert.NotEqual(a.Clones[0].Transform.Position, b.Clones[0].Transform.Position);
        Step(10);

        a.Release();
        // Release answers A before it returns. The group code is 0 although its files were cut
        // off.
        Assert.Equal(("A", 0), Assert.Single(_groups));
        Assert.True(PackageManager.ReleasesHeld);
        Until(() => _groups.Count(g => g.Room == "B") == 1);
        Assert.False(PackageManager.ReleasesHeld);

        Assert.All(_files.Where(f => f.Room == "A"), f => Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, f.Code));
        var bFiles = _files.Where(f => f.Room == "B").ToList();
        Assert.Equal(2, bFiles.Count);
        // A success code alone would not show a recording cut short, so the frames are counted as
        // well.
        foreach (var file in bFiles)
        {
            Assert.Equal(OrvyAvatarErrorCode.SUCCESS, file.Code);
            Assert.True(GifDecoder.Decode(File.ReadAllBytes(file.Path!)).Frames.Count > 10);
        }
    }

    /// <summary>
    /// The plain name is taken on disk before the request, so both entries have to move to numbered
    /// names: the first free ones are _1 and _2.
    /// </summary>
    [Fact]
    public void A_gif_already_in_the_output_folder_under_the_next_name_is_left_untouched()
    {
        var folder = OrvyAvatar.Gif.Recorder.GetResultDirectory();
        var existing = Path.Combine(folder, RecordingPackages.Tenth + "_" + Stamp + ".gif");
        byte[] bytes = [71, 73, 70, 56, 57, 97, 1, 2, 3];
        File.WriteAllBytes(existing, bytes);
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 3, RecordingPackages.Tenth, RecordingPackages.Tenth);
        Until(() => _groups.Count > 0);

        Assert.Equal(bytes, File.ReadAllBytes(existing));
        Assert.Equal(
            [RecordingPackages.Tenth + "_" + Stamp + "_1.gif", RecordingPackages.Tenth + "_" + Stamp + "_2.gif"],
            _files.Select(f => Path.GetFileName(f.Path!)).Order());
    }

    /// <summary>
    /// The folder is replaced by a plain file after A has started, so its entries fail one by one
    /// while its group still completes with 0. B comes when A's set-up is gone and is refused as a
    /// whole inside its call, so its group gets the error.
    /// </summary>
    [Fact]
    public void An_output_folder_that_cannot_be_made_answers_each_entry_87000_as_its_turn_comes_and_refuses_a_later_request_at_once()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "A", 1, RecordingPackages.Tenth, RecordingPackages.Tenth, RecordingPackages.Tenth, RecordingPackages.Tenth, RecordingPackages.Tenth);
        var folder = OrvyAvatar.Gif.Recorder.GetResultDirectory();
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");

        Until(() => _groups.Count > 0);
        Request(gif, "B", 1, RecordingPackages.Tenth);

        Assert.Equal([("A", OrvyAvatarErrorCode.SUCCESS), ("B", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR)], _groups);
        Assert.Equal(6, _files.Count);
        Assert.All(_files, f => Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, f.Code));
        // The failure paths must return their frame bytes and reserved file names, or later
        // recordings would find less room.
        Assert.Equal((0L, 0), (GifFrameBudget.MultiHeldBytes, GifFileNames.ReservedCount));
        Assert.False(gif.HasMultiRecordSetUp);
        Assert.False(PackageManager.ReleasesHeld);
    }

    /// <summary>
    /// The working source is put back right after A's request, with no frame in between. A's
    /// entries can therefore only fail if the suffix is asked for inside the request call itself.
    /// </summary>
    [Fact]
    public void A_time_stamp_that_throws_answers_each_entry_87000_and_the_next_request_records()
    {
        var gif = Recorder("room", Camera, Role());
        GIFRecorder.FileNameSuffixSource = () => throw new InvalidOperationException("no clock");
        Request(gif, "A", 1, RecordingPackages.Tenth, RecordingPackages.Tenth);
        GIFRecorder.FileNameSuffixSource = () => Stamp;
        Request(gif, "B", 1, RecordingPackages.Tenth);
        Until(() => _groups.Count == 2);

        Assert.Equal([("A", 87000, ""), ("A", 87000, "")], _files.Where(f => f.Room == "A").Select(f => (f.Room, f.Code, f.Path)));
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, Assert.Single(_files, f => f.Room == "B").Code);
        Assert.Equal([("A", OrvyAvatarErrorCode.SUCCESS), ("B", OrvyAvatarErrorCode.SUCCESS)], _groups);
    }

    /// <summary>
    /// A plays for 2 s and B's clips take 0.6 s each, so B ends first even if they run in turn. The
    /// hold belongs to all open requests together and must outlast B.
    /// </summary>
    [Fact]
    public void Package_releases_resume_only_when_the_last_open_request_is_answered()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "A", 3, RecordingPackages.Three);
        Request(gif, "B", 3, RecordingPackages.Tenth, RecordingPackages.Tenth);
        Assert.True(PackageManager.ReleasesHeld);

        Until(() => _groups.Count == 1);
        Assert.Equal("B", _groups[0].Room);
        Assert.True(PackageManager.ReleasesHeld);
        Until(() => _groups.Count == 2);
        Assert.False(PackageManager.ReleasesHeld);
    }

    /// <summary>
    /// The group callback identifies the group. The second request finds it already registered,
    /// which is logged, and its file joins the open group instead of forming a second one.
    /// </summary>
    [Fact]
    public void Two_requests_with_one_group_callback_share_one_group_answered_once()
    {
        var gif = Recorder("room", Camera, Role());
        var group = PvIntAction.Create(code => _groups.Add(("shared", code)));
        var files = PvIntStringStringAction.Create((code, name, path) => _files.Add(("shared", code, name, path)));
        Request(gif, 3, files, group, RecordingPackages.One);
        Request(gif, 3, files, group, RecordingPackages.Tenth);
        // Waits for the files rather than the group, then steps on, so that a second group answer
        // would be caught.
        Until(() => _files.Count == 2);
        Step(3);

        Assert.Equal(("shared", 0), Assert.Single(_groups));
        Assert.Contains(("GIFPropertyManager", "Add Animation Group Error,Exist Same key"), BridgeHost.Lines("engineLogError"));
        Assert.False(PackageManager.ReleasesHeld);
    }

    /// <summary>
    /// A second role and a triangle stand in the scene next to the filmed role. The device logs its
    /// draw calls, and those made for the record camera must all come from the clone's body.
    /// </summary>
    [Fact]
    public void The_record_camera_draws_the_clone_alone()
    {
        var device = new HeadlessDevice(8, 6) { RecordDrawCalls = true };
        GraphicsDevice.Current = device;
        var role = Role();
        Role("other", new Vector3(1f, 0f, 0f));
        var scenery = new SceneObject("scenery");
        var mesh = new Mesh("tri") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.SetTriangles([0, 2, 1], 0);
        scenery.AddComponent<MeshFilter>().SharedMesh = mesh;
        scenery.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find(BuiltinShaders.Lit)!, "lit")];
        var gif = Recorder("room", Camera, role);

        Request(gif, "room", 3, RecordingPackages.Tenth);
        var clone = gif.Clones[0];
        // Fetched while the recording runs, because the set-up is gone once the group is answered.
        // The recorded calls are matched to it by reference.
        var recordCamera = gif.RecordCamera!;
        Until(() => _groups.Count > 0);

        var drawn = device.Recorded.Where(d => ReferenceEquals(d.Camera, recordCamera) && d.Renderer is not null).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, d => Assert.Equal("role body", d.Renderer!.Name));
        Assert.All(drawn, d => Assert.Equal(GIFRecorder.RECORD_LAYER, d.Renderer!.SceneObject.Layer));
        _ = clone;
    }

    /// <summary>
    /// At the release one file is with its encoder and the other clip is still being filmed. The
    /// filmed one is answered 87000 at once; the group has to wait until the encoder's file is
    /// answered as well.
    /// </summary>
    [Fact]
    public void A_file_being_written_when_the_recorder_is_released_is_still_answered_and_then_its_group()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "room", 3, RecordingPackages.Tenth, RecordingPackages.Three);
        // Taken before Release, after which the recorder has no multi-recording set-up left.
        var capture = gif.MultiRecorder!;
        Until(() => capture.LastWorker is not null);
        var worker = capture.LastWorker;

        gif.Release();
        Assert.Equal([(RecordingPackages.Three, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR)], _files.Select(f => (f.Name!, f.Code)));
        Assert.Empty(_groups);
        Assert.False(PackageManager.ReleasesHeld);
        Assert.False(gif.HasMultiRecordSetUp);
        // Joining the thread is not enough: the result is delivered by the frame that FinishJob
        // steps afterwards.
        FinishJob(worker);

        Assert.Equal((RecordingPackages.Tenth, OrvyAvatarErrorCode.SUCCESS), (_files[1].Name!, _files[1].Code));
        Assert.Equal(("room", 0), Assert.Single(_groups));
    }

    /// <summary>Steps until <paramref name="done"/> holds, as <see cref="Until"/> does, checking after every frame that the multi-animation frames stay inside their bound.</summary>
    private static void UntilWithinBudget(Func<bool> done)
    {
        // The bound is checked whenever Until asks for the condition, so a breach fails the test
        // in the frame where it happens and not at the end.
        Until(() =>
        {
            Assert.InRange(GifFrameBudget.MultiHeldBytes, 0, GifFrameBudget.MultiLimitBytes);
            return done();
        });
    }

    /// <summary>
    /// A speed of 0 means the clip is held at its start, waiting for room in the frame budget.
    /// </summary>
    private static float Speed(OrvyAvatarController clone) => clone.Animation!.Animator!.Speed;

    /// <summary>An animation pool with room for the frames of one 2 s clip at level 3 (about 70) and a 0.6 s one (about 25) with their encoders, not for two 2 s clips.</summary>
    private static long RoomForOneClip => GifFrameBudget.StoreBytes(3, 100) + (2 * GifEncoder.WorkingBytes(640, 640));

    /// <summary>
    /// The pool has room for 100 frames and two encoders. One 2 s clip takes about 70, so a second
    /// would need about 140 and has to wait for the first file's result.
    /// </summary>
    [Fact]
    public void A_file_whose_frames_do_not_fit_waits_with_its_clip_held_at_the_start_and_then_records_the_whole_clip()
    {
        GifFrameBudget.MultiLimitBytes = RoomForOneClip;
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 3, RecordingPackages.Three, RecordingPackages.Three);
        var (first, second) = (gif.Clones[0], gif.Clones[1]);
        Step(10);
        Assert.Equal((1.5f, 0f), (Speed(first), Speed(second)));
        Assert.Empty(_files);
        UntilWithinBudget(() => _files.Count == 1);
        // The share of the first file is free once it is answered; these frames let the waiting
        // clip take it and start.
        Step(2);
        Assert.Equal(1.5f, Speed(second));
        UntilWithinBudget(() => _groups.Count == 1);

        Assert.Equal(("room", 0), Assert.Single(_groups));
        var frames = _files.Select(f => GifDecoder.Decode(File.ReadAllBytes(f.Path!)).Frames.Count).ToList();
        Assert.All(_files, f => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, f.Code));
        // A clip that had kept playing while it waited would yield fewer frames. Nearly equal
        // counts show that it began from its start.
        Assert.InRange(frames[1], frames[0] - 2, frames[0] + 2);
        Assert.Equal(0L, GifFrameBudget.MultiHeldBytes);
    }

    /// <summary>
    /// The queue runs across recorders in order of request. A's 70 and C's 25 frames would fit in
    /// the 100, yet C stays behind B until B's room is released.
    /// </summary>
    [Fact]
    public void Files_wait_their_turn_over_every_room_and_a_released_room_gives_its_turn_to_the_next()
    {
        GifFrameBudget.MultiLimitBytes = RoomForOneClip;
        Camera CameraAt(string name)
        {
            var camera = new SceneObject(name).AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 1f, -3f);
            return camera;
        }

        var a = Recorder("A", Camera, Role("a"));
        var b = Recorder("B", CameraAt("b camera"), Role("b"));
        var c = Recorder("C", CameraAt("c camera"), Role("c"));
        Request(a, "A", 3, RecordingPackages.Three);
        Request(b, "B", 3, RecordingPackages.Three);
        // The short clip would fit beside A's, but B came first.
        Request(c, "C", 3, RecordingPackages.Tenth);
        Step(5);
        Assert.Equal((1.5f, 0f, 0f), (Speed(a.Clones[0]), Speed(b.Clones[0]), Speed(c.Clones[0])));

        b.Release();
        Assert.Equal([("B", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR)], _files.Select(f => (f.Room, f.Code)));
        // One frame is enough for C to move up, as A's recording is still running and leaves it
        // room.
        Step();
        Assert.True(Speed(c.Clones[0]) > 0f);
        UntilWithinBudget(() => _groups.Count == 3);

        Assert.Equal(("C", 0), _groups.Single(g => g.Room == "C"));
        Assert.Equal(("A", 0), _groups.Single(g => g.Room == "A"));
        Assert.All(_files.Where(f => f.Room != "B"), f => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, f.Code));
        Assert.Equal(0L, GifFrameBudget.MultiHeldBytes);
    }

    /// <summary>
    /// The pool holds 30 frames and one encoder. The 2 s clip needs about 70 and could never fit,
    /// so it is refused instead of waiting for ever, while the clip of about 25 frames is recorded.
    /// </summary>
    [Fact]
    public void A_file_larger_than_every_animation_frame_together_is_answered_87000_and_its_group_completes()
    {
        GifFrameBudget.MultiLimitBytes = GifFrameBudget.StoreBytes(3, 30) + GifEncoder.WorkingBytes(640, 640);
        var gif = Recorder("room", Camera, Role());

        Request(gif, "room", 3, RecordingPackages.Three, RecordingPackages.Tenth);
        Until(() => _groups.Count > 0);

        // The path of a success is replaced by an empty string, so only failures are checked for
        // having none.
        Assert.Equal(
            [(RecordingPackages.Three, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, ""), (RecordingPackages.Tenth, OrvyAvatarErrorCode.SUCCESS, "")],
            _files.Select(f => (f.Name!, f.Code, f.Code == 0 ? "" : f.Path!)));
        Assert.Equal(("room", 0), Assert.Single(_groups));
        Assert.Contains(BridgeHost.Lines("engineLogWarn"), l => l.Tag == GIFRecorder.TAG && l.Text.StartsWith("start fail. Recording frames at the limit: ", StringComparison.Ordinal));
        Assert.Equal(0L, GifFrameBudget.MultiHeldBytes);
    }

    /// <summary>
    /// The share is fixed when the request is made, from the target rate. Steps of half a frame
    /// give about 120 frames in 2 s, more than the store was sized for, so the file must stay
    /// within the share instead of following the frame count.
    /// </summary>
    [Fact]
    public void A_file_never_holds_more_frames_than_it_took_from_the_budget_even_when_frames_come_faster_than_the_target_rate()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "room", 3, RecordingPackages.Three);
        long held = GifFrameBudget.MultiHeldBytes;

        // Twice as many engine frames as the target rate: the store drops its oldest instead of growing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Until steps whole frames, so this loop does its own stepping, under the same time limit.
        while (_groups.Count == 0 && clock.Elapsed < HangGuard.Limit)
        {
            World.Step(Frame / 2f);
            Thread.Sleep(1);
        }

        var file = Assert.Single(_files);
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, file.Code);
        int frames = GifDecoder.Decode(File.ReadAllBytes(file.Path!)).Frames.Count;
        Assert.True(frames > 60, frames + " frames");
        Assert.True(GifFrameBudget.ClipFileBytes(3, frames) <= held, frames + " frames for a hold of " + held + " bytes");
    }

    /// <summary>
    /// Filling the animation pool must not block the host's single and auto-stop recordings. Those
    /// two fill a pool of their own, which is why HeldBytes equals LimitBytes while an animation
    /// file is still waiting.
    /// </summary>
    [Fact]
    public void Animation_files_and_the_hosts_own_recordings_draw_on_pools_of_their_own()
    {
        GifFrameBudget.MultiLimitBytes = RoomForOneClip;
        int stamp = 0;
        // Each call gives a new suffix, so the recordings running side by side do not share one.
        GIFRecorder.FileNameSuffixSource = () => (++stamp).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var gif = Recorder("room", Camera, Role());
        Request(gif, "room", 3, RecordingPackages.Three, RecordingPackages.Three);
        Step(3);

        // The animation pool is full and a file waits; a single and an auto-stop recording still run together.
        gif.StartRecordEmoji();
        (int Code, string? Path)? auto = null;
        gif.StartRecordEmojiAutoStop(200, PvIntStringAction.Create((code, path) => auto = (code, path)));
        Assert.NotEmpty(gif.RecordingFileName);
        Assert.Equal(GifFrameBudget.LimitBytes, GifFrameBudget.HeldBytes);
        UntilWithinBudget(() => auto is not null && _groups.Count == 1);

        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, auto?.Code);
        Assert.All(_files, f => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, f.Code));
        Assert.Equal(2, _files.Count);
        // The single recording was never stopped, so the release ends it.
        gif.Release();
    }

    /// <summary>
    /// Destroying the scene object has to do the work of Release. Clone, record camera, open entry
    /// and package hold are all checked straight after the call, without a frame in between.
    /// </summary>
    [Fact]
    public void A_recorder_destroyed_without_a_release_takes_its_clones_along_and_lifts_its_hold()
    {
        var gif = Recorder("room", Camera, Role());
        Request(gif, "room", 3, RecordingPackages.Three);
        var clone = gif.Clones[0];
        var recordCamera = gif.RecordCamera!;

        EngineObject.DestroyImmediate(gif.SceneObject);

        Assert.False(clone.IsAlive());
        Assert.False(recordCamera.IsAlive());
        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, Assert.Single(_files).Code);
        Assert.False(PackageManager.ReleasesHeld);
    }
}

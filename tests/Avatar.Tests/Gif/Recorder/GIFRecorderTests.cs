/*
 * Drives the room-level GIF recorder from start to answered callback, for the single recording
 * that a caller stops and the auto-stop recording that ends after a duration. The constructor
 * attaches it to a new scene object and gives it the camera; captures then go through
 * CaptureRecorder, whose LastWorker encodes the file. Tests step frames, stop or release, let
 * FinishJob see the encode through, and check the code, path or decoded frames. Several then look
 * at what could outlive a recording: stored frames, budget bytes, open files and reserved names.
 */
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

public sealed class GIFRecorderTests : RecorderWorld
{
    private readonly GIFRecorder _gif;

    public GIFRecorderTests()
    {
        _gif = new SceneObject("Room").AddComponent<GIFRecorder>();
        _gif.Init(Camera, null);
    }

    /// <summary>
    /// The source is static, so a fixed or throwing stamp left in place would carry over into later
    /// tests.
    /// </summary>
    protected override void TearDown() => GIFRecorder.FileNameSuffixSource = TimeUtils.GetTimeStampMilliseconds;

    [Fact]
    public void A_single_recording_is_answered_once_on_the_main_thread_and_a_stop_with_nothing_recording_answers_nothing_captured()
    {
        var answers = new List<(int Code, string? Path, int Thread)>();
        var callback = PvIntStringAction.Create((code, path) => answers.Add((code, path, Environment.CurrentManagedThreadId)));
        var idle = new List<(int Code, string? Path)>();

        _gif.StartRecordEmoji();
        var name = _gif.RecordingFileName;
        Assert.NotEmpty(name);
        // A second start during a recording is ignored: the name, and with it the file, stays that
        // of the first.
        _gif.StartRecordEmoji();
        Assert.Equal(name, _gif.RecordingFileName);
        Step(5);
        _gif.StopRecordEmoji(callback);
        Assert.Empty(_gif.RecordingFileName);
        // The first stop has already cleared the name, so this one finds nothing recording and
        // gets 87001 with an empty path, without disturbing the encode under way.
        _gif.StopRecordEmoji(PvIntStringAction.Create((code, path) => idle.Add((code, path))));
        FinishJob(_gif.CaptureRecorder!.LastWorker);
        // Further frames give a repeated answer the chance to arrive before Assert.Single counts
        // them.
        Step(2);

        Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, "")], idle);
        var answer = Assert.Single(answers);
        Assert.Equal((OrvyAvatarErrorCode.SUCCESS, MainThread), (answer.Code, answer.Thread));
        var gif = GifDecoder.Decode(File.ReadAllBytes(answer.Path!));
        // Five steps less the two that store nothing leave three frames; with no level chosen
        // here, the side is 640.
        Assert.Equal((640, 640, 3), (gif.Width, gif.Height, gif.Frames.Count));
    }

    [Fact]
    public void An_auto_stop_recording_stops_itself_after_its_duration()
    {
        (int Code, string? Path)? answer = null;
        _gif.StartRecordEmojiAutoStop(200, PvIntStringAction.Create((code, path) => answer = (code, path)));
        // The 200 ms run out in the sixth or seventh step, so five steps leave the recording open
        // and two more close it without a stop call.
        Step(5);
        Assert.Null(answer);
        Assert.False(_gif.CaptureRecorder!.AllWorkHasBeenDone());
        Step(2);
        Assert.True(_gif.CaptureRecorder.AllWorkHasBeenDone());
        FinishJob(_gif.CaptureRecorder.LastWorker);

        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, answer?.Code);
        Assert.True(File.Exists(answer?.Path));
    }

    [Fact]
    public void Release_stops_every_capture_and_still_answers_a_waiting_auto_stop()
    {
        (int Code, string? Path)? auto = null;
        // One minute is far beyond the steps taken here, so the answer has to come from Release
        // and not from the duration.
        _gif.StartRecordEmojiAutoStop(60_000, PvIntStringAction.Create((code, path) => auto = (code, path)));
        _gif.StartRecordEmoji();
        // Read now because Release clears it, and the name is needed afterwards to look for
        // left-over frames.
        var single = _gif.RecordingFileName;
        Step(5);

        _gif.Release();
        // CaptureRecorder is still there after Release, so the job that Release began can be
        // finished and answered.
        var recorder = _gif.CaptureRecorder!;
        Assert.True(recorder.AllWorkHasBeenDone());
        Assert.Empty(_gif.RecordingFileName);
        FinishJob(recorder.LastWorker);
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, auto?.Code);
        Assert.True(File.Exists(auto?.Path));

        Step(5);
        // Nobody waits for the single recording, so its frames must be gone and later steps must
        // not store new ones.
        Assert.False(StoreWorker.Instance.HasStoredFrames(single));
        // Release ends the captures, not the component: a new recording can start on it.
        _gif.StartRecordEmoji();
        Assert.NotEmpty(_gif.RecordingFileName);
    }

    [Fact]
    public void Without_a_camera_nothing_is_recorded_and_an_auto_stop_and_a_stop_are_answered_87001_at_once()
    {
        // A second Init replaces the camera given in the constructor, so the starts below have
        // nothing to capture from.
        _gif.Init(null, null);
        var answers = new List<(int Code, string? Path)>();
        var callback = PvIntStringAction.Create((code, path) => answers.Add((code, path)));
        _gif.StartRecordEmoji();
        _gif.StartRecordEmojiAutoStop(10, callback);
        // Checked before any step: the auto-stop is answered inside its own call, and its path
        // still ends in a .gif name.
        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, Assert.Single(answers).Code);
        Assert.EndsWith(".gif", answers[0].Path);
        Step(5);
        _gif.StopRecordEmoji(callback);

        Assert.Empty(_gif.RecordingFileName);
        Assert.Null(_gif.CaptureRecorder);
        // Skips the auto-stop's answer. The stop has no recording to name, so its path is empty.
        Assert.Equal((OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, ""), Assert.Single(answers.Skip(1)));
    }

    [Fact]
    public void A_camera_destroyed_during_a_recording_still_gets_the_stop_answered()
    {
        (int Code, string? Path)? auto = null, single = null;
        _gif.StartRecordEmojiAutoStop(500, PvIntStringAction.Create((code, path) => auto = (code, path)));
        _gif.StartRecordEmoji();
        // Four steps are enough to store pictures while the camera lives, yet both recordings must
        // answer 87001 once it is destroyed.
        Step(4);
        EngineObject.DestroyImmediate(Camera.SceneObject);
        _gif.StopRecordEmoji(PvIntStringAction.Create((code, path) => single = (code, path)));
        // Runs past the 500 ms, so the auto-stop reaches its end with the camera gone and must
        // answer all the same.
        Step(20);

        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, single?.Code);
        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, auto?.Code);
    }

    /// <summary>
    /// Three recordings read one stamp whose plain name is already on disk, so they must take _1,
    /// _2 and _3. Two of them run at the same time, so looking for existing files is not enough to
    /// keep their names apart.
    /// </summary>
    [Fact]
    public void Recorders_reading_one_time_stamp_write_a_file_each_and_leave_a_gif_already_there_alone()
    {
        const string stamp = "1700000000000";
        GIFRecorder.FileNameSuffixSource = () => stamp;
        var folder = OrvyAvatar.Gif.Recorder.GetResultDirectory();
        byte[] existing = [71, 73, 70, 56, 57, 97, 1, 2, 3];
        File.WriteAllBytes(Path.Combine(folder, stamp + ".gif"), existing);
        var other = new SceneObject("Room 2").AddComponent<GIFRecorder>();
        other.Init(new SceneObject("Camera 2").AddComponent<Camera>(), null);
        var answers = new List<(string Recorder, int Code, string? Path)>();
        PvIntStringAction Answer(string recorder) => PvIntStringAction.Create((code, path) => answers.Add((recorder, code, path)));

        _gif.StartRecordEmoji();
        other.StartRecordEmoji();
        // Counts are taken just before each recording ends, since ending it hands the frames to
        // the encode job; they are compared with the decoded files below.
        var stored = new Dictionary<string, int>();
        int Stored(GIFRecorder gif, string name) => gif.State.Frames.GetStoredFrames(name).Count();
        Step(5);
        stored["short"] = Stored(other, other.RecordingFileName);
        other.StopRecordEmoji(Answer("short"));
        FinishJob(other.CaptureRecorder!.LastWorker);
        Step(5);
        stored["long"] = Stored(_gif, _gif.RecordingFileName);
        _gif.StopRecordEmoji(Answer("long"));
        FinishJob(_gif.CaptureRecorder!.LastWorker);
        _gif.StartRecordEmojiAutoStop(60_000, Answer("auto"));
        Step(4);
        // RecordingFileName belongs to the single recording, so the auto-stop's name comes from
        // the capture recorder. Single() holds because the long recording has already stopped.
        stored["auto"] = Stored(_gif, _gif.CaptureRecorder.RecordingFileNames.Single());
        _gif.Release();
        FinishJob(_gif.CaptureRecorder.LastWorker);

        Assert.Equal(existing, File.ReadAllBytes(Path.Combine(folder, stamp + ".gif")));
        Assert.All(answers, a => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, a.Code));
        Assert.Equal(
            [stamp + "_1.gif", stamp + "_2.gif", stamp + "_3.gif"],
            answers.Select(a => Path.GetFileName(a.Path!)).Order());
        // Each file holds its own recording: the shorter one is not lost under the longer.
        Assert.All(answers, a => Assert.Equal(stored[a.Recorder], GifDecoder.Decode(File.ReadAllBytes(a.Path!)).Frames.Count));
        // Keeps the comparison above meaningful: with equal counts, two files holding each other's
        // frames would pass it.
        Assert.True(stored["short"] < stored["long"]);
    }

    [Fact]
    public void An_encode_that_fails_is_answered_87000_once_and_its_file_memory_and_hold_are_let_go_at_once()
    {
        var answers = new List<(int Code, string? Path)>();
        _gif.StartRecordEmoji();
        var name = _gif.RecordingFileName;
        Step(5);
        // A frame of another size makes the job refuse the file once it has opened it and mapped the frames before.
        _gif.State.Frames.GetStoredFrames(name).Enqueue(GifFrame.Allocate(3, 3));
        _gif.StopRecordEmoji(PvIntStringAction.Create((code, path) => answers.Add((code, path))));
        // Keeps the worker at hand so that its encoder can be inspected after the failure.
        var worker = _gif.CaptureRecorder!.LastWorker!;
        FinishJob(worker);
        Step(2);

        var path = Path.Combine(DataFolder, "GifOutput", name + ".gif");
        // Comparing the whole list also proves there was one answer. The path is given even though
        // the encode failed, because the recording had a file name.
        Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, path)], answers);
        Assert.False(worker.Encoder!.HoldsIndexMemo);
        // FileMode.Open needs the file to exist, so this also shows that what the failed job began
        // is still on disk.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Opened alone: the failed job closed it.
        }

        // A failure must give back what the recording took: its bytes to the budget, its open
        // file, and its name for later use.
        Assert.Equal((0L, 0), (GifFrameBudget.HeldBytes, _gif.OpenFileCount));
        Assert.False(GifFileNames.IsReserved(name));
    }

    /// <summary>
    /// Takes one component through three endings, written, stopped empty and auto-stopped, and then
    /// looks for anything kept under their names.
    /// </summary>
    [Fact]
    public void A_long_lived_recorder_keeps_nothing_of_the_recordings_it_has_answered()
    {
        var answers = new List<(int Code, string? Path)>();
        var callback = PvIntStringAction.Create((code, path) => answers.Add((code, path)));
        _gif.StartRecordEmoji();
        var written = _gif.RecordingFileName;
        Step(5);
        _gif.StopRecordEmoji(callback);
        FinishJob(_gif.CaptureRecorder!.LastWorker);
        _gif.StartRecordEmoji();
        var empty = _gif.RecordingFileName;
        // Stopped with no step in between, so the recording has a name but no frames and is
        // answered 87001.
        _gif.StopRecordEmoji(callback);
        _gif.StartRecordEmojiAutoStop(100, callback);
        // The 100 ms run out within these five steps, so LastWorker below is the auto-stop's job.
        Step(5);
        FinishJob(_gif.CaptureRecorder.LastWorker);

        Assert.Equal([OrvyAvatarErrorCode.SUCCESS, OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, OrvyAvatarErrorCode.SUCCESS], answers.Select(a => a.Code));
        // The auto-stop's name is taken from its answered path, since RecordingFileName does not
        // give it.
        var names = new[] { written, empty, Path.GetFileNameWithoutExtension(answers[2].Path!) };
        Assert.All(names, n => Assert.False(_gif.State.HasGifProperty(n) || _gif.State.Frames.HasStoredFrames(n) || GifFileNames.IsReserved(n), n));
        Assert.Equal(0, _gif.OpenFileCount);
    }

    [Fact]
    public void A_recorder_destroyed_without_release_answers_its_auto_stop_and_gives_its_frames_and_holds_back_at_once()
    {
        (int Code, string? Path)? auto = null;
        _gif.StartRecordEmojiAutoStop(60_000, PvIntStringAction.Create((code, path) => auto = (code, path)));
        _gif.StartRecordEmoji();
        var single = _gif.RecordingFileName;
        Step(6);
        // ToList keeps hold of the frame objects after the store lets them go, so that their
        // memory can be checked below.
        var frames = _gif.State.Frames.GetStoredFrames(single).ToList();
        Assert.NotEmpty(frames);
        var recorder = _gif.CaptureRecorder!;

        // Destroying the object has to do the work of Release by itself: end both captures and
        // send the waiting auto-stop's frames to be encoded.
        EngineObject.DestroyImmediate(_gif.SceneObject);
        Assert.True(recorder.AllWorkHasBeenDone());
        FinishJob(recorder.LastWorker);

        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, auto?.Code);
        Assert.True(File.Exists(auto?.Path));
        // Polls up to the limit instead of reading once, so the test does not depend on the exact
        // moment the memory is freed.
        Assert.True(SpinWait.SpinUntil(() => frames.TrueForAll(f => f.Memory!.IsFreed), HangGuard.Limit), "the single recording's frames are still mapped");
        Assert.Equal(0L, GifFrameBudget.HeldBytes);
        Assert.False(GifFileNames.IsReserved(single));
    }

    [Fact]
    public void A_time_stamp_that_throws_still_answers_a_stop_and_an_auto_stop_once_with_87000()
    {
        GIFRecorder.FileNameSuffixSource = () => throw new InvalidOperationException("no clock");
        var answers = new List<(string Call, int Code, string? Path)>();
        _gif.StartRecordEmoji();
        // The failed start is remembered: a stop with nothing recording would get 87001, while
        // this one gets 87000, also with an empty path.
        _gif.StopRecordEmoji(PvIntStringAction.Create((code, path) => answers.Add(("stop", code, path))));
        _gif.StartRecordEmojiAutoStop(100, PvIntStringAction.Create((code, path) => answers.Add(("auto", code, path))));
        // Ten steps pass the 100 ms, so an auto-stop that was answered and still left running
        // would show up as a third entry.
        Step(10);

        Assert.Equal([("stop", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, ""), ("auto", OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, "")], answers);
        Assert.Equal((0L, 0), (GifFrameBudget.HeldBytes, _gif.OpenFileCount));
    }

    [Fact]
    public void The_level_table_falls_back_to_level_three()
    {
        Assert.Equal(240, GIFPropertyManager.GetGIFLevelProperty(1).INT_RECORD_GIF_WIDTH);
        // Same rather than Equal: levels 0 and 7 must return the very object of level 3, not a
        // copy with equal values.
        Assert.Same(GIFPropertyManager.GetGIFLevelProperty(3), GIFPropertyManager.GetGIFLevelProperty(0));
        Assert.Same(GIFPropertyManager.GetGIFLevelProperty(3), GIFPropertyManager.GetGIFLevelProperty(7));
        // A set playbackFrameRate gives 1.28 x 30 = 38.4, and the 10 passed beside it plays no
        // part in that product.
        Assert.Equal(1.28f * 30f, OrvyAvatar.Gif.Recorder.PlaybackRate(new GIFProperty { playbackFrameRate = 30 }, 10));
        // With a playTime of 3 at level 2 the rate is 25, not the 19 that 57 / 3 would give.
        Assert.Equal(25f, OrvyAvatar.Gif.Recorder.PlaybackRate(new GIFProperty { playTime = 3f, level = 2 }, 57));
    }
}

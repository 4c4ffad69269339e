using Engine;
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

    [Fact]
    public void A_single_recording_is_answered_once_on_the_main_thread_and_a_stop_with_nothing_recording_answers_nothing_captured()
    {
        var answers = new List<(int Code, string? Path, int Thread)>();
        var callback = PvIntStringAction.Create((code, path) => answers.Add((code, path, Environment.CurrentManagedThreadId)));
        var idle = new List<(int Code, string? Path)>();

        _gif.StartRecordEmoji();
        var name = _gif.RecordingFileName;
        Assert.NotEmpty(name);
        _gif.StartRecordEmoji();
        Assert.Equal(name, _gif.RecordingFileName);
        Step(5);
        _gif.StopRecordEmoji(callback);
        Assert.Empty(_gif.RecordingFileName);
        _gif.StopRecordEmoji(PvIntStringAction.Create((code, path) => idle.Add((code, path))));
        FinishJob(_gif.CaptureRecorder!.LastWorker);
        Step(2);

        Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, "")], idle);
        var answer = Assert.Single(answers);
        Assert.Equal((OrvyAvatarErrorCode.SUCCESS, MainThread), (answer.Code, answer.Thread));
        var gif = GifDecoder.Decode(File.ReadAllBytes(answer.Path!));
        Assert.Equal((640, 640, 3), (gif.Width, gif.Height, gif.Frames.Count));
    }

    [Fact]
    public void An_auto_stop_recording_stops_itself_after_its_duration()
    {
        (int Code, string? Path)? answer = null;
        _gif.StartRecordEmojiAutoStop(200, PvIntStringAction.Create((code, path) => answer = (code, path)));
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
        _gif.StartRecordEmojiAutoStop(60_000, PvIntStringAction.Create((code, path) => auto = (code, path)));
        _gif.StartRecordEmoji();
        var single = _gif.RecordingFileName;
        Step(5);

        _gif.Release();
        var recorder = _gif.CaptureRecorder!;
        Assert.True(recorder.AllWorkHasBeenDone());
        Assert.Empty(_gif.RecordingFileName);
        FinishJob(recorder.LastWorker);
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, auto?.Code);
        Assert.True(File.Exists(auto?.Path));

        Step(5);
        Assert.False(StoreWorker.Instance.HasStoredFrames(single));
        _gif.StartRecordEmoji();
        Assert.NotEmpty(_gif.RecordingFileName);
    }

    [Fact]
    public void Without_a_camera_nothing_is_recorded_and_an_auto_stop_and_a_stop_are_answered_87001_at_once()
    {
        _gif.Init(null, null);
        var answers = new List<(int Code, string? Path)>();
        var callback = PvIntStringAction.Create((code, path) => answers.Add((code, path)));
        _gif.StartRecordEmoji();
        _gif.StartRecordEmojiAutoStop(10, callback);
        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, Assert.Single(answers).Code);
        Assert.EndsWith(".gif", answers[0].Path);
        Step(5);
        _gif.StopRecordEmoji(callback);

        Assert.Empty(_gif.RecordingFileName);
        Assert.Null(_gif.CaptureRecorder);
        Assert.Equal((OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, ""), Assert.Single(answers.Skip(1)));
    }

    [Fact]
    public void A_camera_destroyed_during_a_recording_still_gets_the_stop_answered()
    {
        (int Code, string? Path)? auto = null, single = null;
        _gif.StartRecordEmojiAutoStop(500, PvIntStringAction.Create((code, path) => auto = (code, path)));
        _gif.StartRecordEmoji();
        Step(4);
        EngineObject.DestroyImmediate(Camera.SceneObject);
        _gif.StopRecordEmoji(PvIntStringAction.Create((code, path) => single = (code, path)));
        Step(20);

        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, single?.Code);
        Assert.Equal(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, auto?.Code);
    }

    [Fact]
    public void The_level_table_falls_back_to_level_three()
    {
        Assert.Equal(240, GIFPropertyManager.GetGIFLevelProperty(1).INT_RECORD_GIF_WIDTH);
        Assert.Same(GIFPropertyManager.GetGIFLevelProperty(3), GIFPropertyManager.GetGIFLevelProperty(0));
        Assert.Same(GIFPropertyManager.GetGIFLevelProperty(3), GIFPropertyManager.GetGIFLevelProperty(7));
        Assert.Equal(1.28f * 30f, OrvyAvatar.Gif.Recorder.PlaybackRate(new GIFProperty { playbackFrameRate = 30 }, 10));
        Assert.Equal(25f, OrvyAvatar.Gif.Recorder.PlaybackRate(new GIFProperty { playTime = 3f, level = 2 }, 57));
    }
}

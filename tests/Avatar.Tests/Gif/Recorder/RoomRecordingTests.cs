/*
 * Exercises a room's single recordings from request to finished GIF, along with frame notices,
 * leaving the room, late binding and unreadable requests. Tests enter a role and step once before
 * recording, since a request without a role starts nothing. Encoding ends on a worker thread, so a
 * test joins that worker and then steps the engine once more before it reads the answer.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

[Collection(NativeCollection.Name)]
public sealed class RoomRecordingTests : IDisposable
{
    private static readonly string Boy = RoomFixtures.Model(RoomFixtures.Boy);
    private readonly string _dataFolder;
    /// <summary>
    /// Taken while the test instance is built, to be compared with the thread on which the answer
    /// arrives.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public RoomRecordingTests()
    {
        RoomHost.Boot();
        _dataFolder = Directory.CreateTempSubdirectory("room-gif-").FullName;
        Application.PersistentDataPath = _dataFolder;
    }

    public void Dispose()
    {
        // The property manager and the store worker outlive a test instance, so they are emptied
        // here before the folder goes.
        GIFPropertyManager.Release();
        StoreWorker.Instance.ClearAll();
        try
        {
            Directory.Delete(_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_room_recording_films_the_room_camera_into_a_gif_answered_on_the_main_thread()
    {
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Step();

        room.StartRecordEmoji();
        RoomHost.Step(6);
        (int Code, string? Path, int Thread)? answer = null;
        room.StopRecordEmoji(PvIntStringAction.Create((code, path) => answer = (code, path, Environment.CurrentManagedThreadId)));
        Finish(room);

        Assert.Equal((OrvyAvatarErrorCode.SUCCESS, _mainThread), (answer?.Code, answer?.Thread));
        var gif = GifDecoder.Decode(File.ReadAllBytes(answer!.Value.Path!));
        // Six steps leave four frames, two fewer than were stepped, which is the upper end of the
        // range the capturing test below allows.
        Assert.Equal((640, 640, 4), (gif.Width, gif.Height, gif.Frames.Count));
        Assert.Same(room.avatarRoomComponent!.GetCamera(), room.GetComponent<GIFRecorder>()!.CaptureRecorder!.capturedCamera);
    }

    [Fact]
    public void Recordings_of_a_capturing_room_send_one_frame_notice_per_frame_and_store_a_frame_per_frame_after_the_first_three()
    {
        const int frames = 40;
        var (handle, room, capture) = RecordingCapturingRoom();
        // A second recording beside the one the helper started, so the notice count is checked
        // with two running.
        room.StartRecordEmojiAutoStop(60_000, null);
        var recorder = room.GetComponent<GIFRecorder>()!;
        var single = recorder.RecordingFileName;
        // Drops the notices from the helper's own step, which would otherwise raise the count
        // above 40.
        StandIn.Clear();

        RoomHost.Step(frames);

        // A notice says the capture texture holds a new picture; the recorder's own renderings of
        // the room camera into its targets are not that.
        var notices = StandIn.Events(RoomHost.FrameNotice);
        Assert.Equal(frames, notices.Count);
        Assert.All(notices, n => Assert.Equal(capture, (int)n.Args[0]!));
        // For 40 steps this allows 36 to 38 stored frames.
        Assert.InRange(recorder.State.Frames.GetStoredFrames(single).Count(), frames - 4, frames - 2);
        RoomHost.Leave(handle);
    }

    [Fact]
    public void The_frame_rate_window_counts_only_the_renderings_into_the_capture_texture_while_a_recording_runs()
    {
        var (handle, _, capture) = RecordingCapturingRoom();

        // The stepped clock runs at 30 frames a second; the first window closes after 3 seconds.
        RoomHost.Step(100);

        // 100 steps at 30 a second last about 3.3 seconds, so one window has closed, with some 90
        // capture renderings in 3 seconds. One extra rendering counted per frame would bring the
        // rate near 60.
        Assert.InRange(RoomHost.RealFps(capture), 29f, 31f);
        RoomHost.Leave(handle);
    }

    [Fact]
    public void Leaving_the_room_stops_its_recordings_and_still_answers_a_waiting_auto_stop()
    {
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Step();
        (int Code, string? Path)? answer = null;
        room.StartRecordEmojiAutoStop(60_000, PvIntStringAction.Create((code, path) => answer = (code, path)));
        room.StartRecordEmoji();
        RoomHost.Step(5);
        // Fetched before leaving, because the room drops its reference to the recorder then.
        var recorder = room.GetComponent<GIFRecorder>()!;

        RoomHost.Leave(handle);
        Assert.Null(room._recorder);
        Assert.True(recorder.CaptureRecorder!.AllWorkHasBeenDone());
        // The worker must end before the step below, which gives the engine a frame to deliver the
        // answer in.
        Assert.True(recorder.CaptureRecorder.LastWorker!.Join(HangGuard.Limit));
        RoomHost.Step();

        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, answer?.Code);
        Assert.True(File.Exists(answer?.Path));
        Assert.Contains(("GIFRecorder", "GIF resource release success"), BridgeHost.Lines("engineLogInfo"));
    }

    [Fact]
    public void A_recorder_made_before_any_role_is_bound_by_a_later_request()
    {
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        room.StartRecordEmoji();
        var recorder = room.GetComponent<GIFRecorder>()!;
        // The recorder exists already, but the empty name shows that no recording began without a
        // role.
        Assert.Empty(recorder.RecordingFileName);

        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Step();
        room.StartRecordEmoji();

        Assert.NotEmpty(recorder.RecordingFileName);
        Assert.Same(room.GetComponent<GIFRecorder>(), room._recorder);
    }

    /// <summary>
    /// Covers absent, empty and malformed text, and also valid JSON of the wrong shape: an array
    /// where an object is needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_multi_request_is_answered_87003(string? request)
    {
        var room = RoomHost.RoomOf(RoomHost.CreateRoom("r"));
        var codes = new List<int>();
        // No file callback is passed: a request that cannot be read has no entries to answer, just
        // the single group code.
        room.RecordAnimationsEmoji(request, null, PvIntAction.Create(codes.Add));
        Assert.Equal([OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_ERROR], codes);
    }

    /// <summary>A room capturing at 72 × 128 with the boy entered, stepped once, and a recording started.</summary>
    private static (int Handle, OrvyAvatarRoom Room, int Capture) RecordingCapturingRoom()
    {
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        int capture = RoomHost.CaptureComponent(handle);
        // Capture starts before the role enters and recording comes last, after the step, so that
        // the recorder finds a role to bind to.
        RoomHost.StartCapture(capture, 72, 128);
        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Step();
        room.StartRecordEmoji();
        return (handle, room, capture);
    }

    private static void Finish(OrvyAvatarRoom room)
    {
        // Call this after a stop request, because LastWorker is null until some worker has been
        // started, and the join would then throw.
        var worker = room.GetComponent<GIFRecorder>()!.CaptureRecorder!.LastWorker;
        Assert.True(worker!.Join(HangGuard.Limit));
        RoomHost.Step();
    }
}

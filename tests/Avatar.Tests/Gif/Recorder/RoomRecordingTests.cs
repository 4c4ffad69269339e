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
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public RoomRecordingTests()
    {
        RoomHost.Boot();
        _dataFolder = Directory.CreateTempSubdirectory("room-gif-").FullName;
        Application.PersistentDataPath = _dataFolder;
    }

    public void Dispose()
    {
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
        Assert.Equal((640, 640, 4), (gif.Width, gif.Height, gif.Frames.Count));
        Assert.Same(room.avatarRoomComponent!.GetCamera(), room.GetComponent<GIFRecorder>()!.CaptureRecorder!.capturedCamera);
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
        var recorder = room.GetComponent<GIFRecorder>()!;

        RoomHost.Leave(handle);
        Assert.Null(room._recorder);
        Assert.True(recorder.CaptureRecorder!.AllWorkHasBeenDone());
        Assert.True(recorder.CaptureRecorder.LastWorker!.Join(TimeSpan.FromMinutes(2)));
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
        Assert.Empty(recorder.RecordingFileName);

        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Step();
        room.StartRecordEmoji();

        Assert.NotEmpty(recorder.RecordingFileName);
        Assert.Same(room.GetComponent<GIFRecorder>(), room._recorder);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_multi_request_is_answered_87003(string? request)
    {
        var room = RoomHost.RoomOf(RoomHost.CreateRoom("r"));
        var codes = new List<int>();
        room.RecordAnimationsEmoji(request, null, PvIntAction.Create(codes.Add));
        Assert.Equal([OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_ERROR], codes);
    }

    private static void Finish(OrvyAvatarRoom room)
    {
        var worker = room.GetComponent<GIFRecorder>()!.CaptureRecorder!.LastWorker;
        Assert.True(worker!.Join(TimeSpan.FromMinutes(2)));
        RoomHost.Step();
    }
}

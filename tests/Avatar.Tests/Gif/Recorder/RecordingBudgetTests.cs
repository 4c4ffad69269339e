using System.Globalization;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// The frames the host's single and auto-stop recordings may hold are bounded in total, over every
/// room: a start past the bound is refused at once, and each auto-stop start is answered once.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class RecordingBudgetTests : IDisposable
{
    internal const string Answer = "PvIntStringAction_PvIntStringAction_CallBack";
    internal const int AutoStopSlot = 14, IntStringActions = 13;

    private static readonly string Boy = RoomFixtures.Model(RoomFixtures.Boy);
    private readonly string _dataFolder;

    public RecordingBudgetTests()
    {
        RoomHost.Boot();
        _dataFolder = Directory.CreateTempSubdirectory("gif-budget-").FullName;
        Application.PersistentDataPath = _dataFolder;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_budget_is_two_files_of_full_640_by_640_stores_with_what_they_need_besides()
    {
        var property = new GIFProperty();
        Assert.Equal(1000L * 640 * 640 * 4, GifFrameBudget.StoreBytes(property));
        // A file also holds its capture's targets (14 bytes a pixel) and, while it is written, its
        // encoder's colour memo (16 MiB) and the tables of its frames in flight.
        long besides = GifFrameBudget.FileBytes(property) - GifFrameBudget.StoreBytes(property);
        Assert.InRange(besides, (640L * 640 * 14) + (1 << 24), 100_000_000);
        Assert.Equal(2 * GifFrameBudget.FileBytes(property), GifFrameBudget.LimitBytes);
    }

    [Fact]
    public void Twenty_auto_stop_starts_take_two_stores_the_rest_are_refused_and_answered_87000_once_and_leaving_answers_the_two()
    {
        int room = RecordingRoom("r");
        StandIn.Clear();

        var callbacks = Enumerable.Range(0, 20).Select(_ => StartAutoStop(room, 60_000)).ToList();

        var refused = callbacks.Skip(2).ToList();
        Assert.All(refused, c => Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, "")], Answers(c)));
        Assert.All(callbacks.Take(2), c => Assert.Empty(Answers(c)));
        var warnings = BridgeHost.Lines("engineLogWarn").Where(l => l.Tag == GIFRecorder.TAG).Select(l => l.Text).ToList();
        Assert.Equal(18, warnings.Count);
        string limit = GifFrameBudget.LimitBytes.ToString(CultureInfo.InvariantCulture), file = GifFrameBudget.FileBytes(new GIFProperty()).ToString(CultureInfo.InvariantCulture);
        Assert.All(warnings, w => Assert.Equal("start fail. Recording frames at the limit: " + limit + " of " + limit + " bytes held, " + file + " more needed.", w));

        // Leaving answers the accepted ones (nothing captured yet) and gives their room back.
        RoomHost.Leave(room);
        Assert.All(callbacks, c => Assert.Single(Answers(c)));
        Assert.Equal(0L, GifFrameBudget.HeldBytes);
        int later = StartAutoStop(RecordingRoom("s"), 60_000);
        Assert.Empty(Answers(later));
    }

    [Fact]
    public void A_file_holds_its_share_until_its_result_and_another_room_is_refused_meanwhile()
    {
        int first = RecordingRoom("a");
        var room = RoomHost.RoomOf(first);
        room.StartRecordEmoji();
        int auto = StartAutoStop(first, 60_000);
        RoomHost.Step(5);

        // The budget is process-wide: the second room's starts are refused, the single one without answer.
        int second = RecordingRoom("b");
        int refused = StartAutoStop(second, 60_000);
        RoomHost.RoomOf(second).StartRecordEmoji();
        Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, "")], Answers(refused));
        Assert.Empty(RoomHost.RoomOf(second).GetComponent<GIFRecorder>()!.RecordingFileName);

        // A stopped single file still holds its frames while it is encoded.
        (int Code, string? Path)? single = null;
        room.StopRecordEmoji(PvIntStringAction.Create((code, path) => single = (code, path)));
        int whileEncoding = StartAutoStop(second, 60_000);
        Assert.Single(Answers(whileEncoding));

        Assert.True(room.GetComponent<GIFRecorder>()!.CaptureRecorder!.LastWorker!.Join(HangGuard.Limit));
        RoomHost.Step();
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, single?.Code);
        int afterResult = StartAutoStop(second, 60_000);
        Assert.Empty(Answers(afterResult));
        Assert.Empty(Answers(auto));
        RoomHost.Leave(first);
        RoomHost.Leave(second);
    }

    /// <summary>A room made through the stand-in with the boy in it, stepped once so it may record.</summary>
    private static int RecordingRoom(string id)
    {
        int room = RoomHost.CreateRoom(id);
        RoomHost.Enter(room, 1, Boy);
        RoomHost.Step();
        return room;
    }

    /// <summary>Starts an auto-stop recording as a host does and answers the handle of its callback.</summary>
    internal static int StartAutoStop(int room, int milliseconds)
    {
        int callback = (int)StandIn.Call(IntStringActions, 0, "i()").I;
        StandIn.Call(BridgeHost.RoomRecord, AutoStopSlot, "v(iii)", room, milliseconds, callback);
        return callback;
    }

    internal static List<(int Code, string? Path)> Answers(int callback) =>
        StandIn.Events(Answer).Where(e => (int)e.Args[0]! == callback).Select(e => ((int)e.Args[1]!, (string?)e.Args[2])).ToList();
}

using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Recordings whose output folder cannot be made, asked for as a host does through the stand-in:
/// each is answered once with 87000 and holds nothing, and recording works again as soon as the
/// folder can be made.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class RecordingOutputFolderTests : IDisposable
{
    /// <summary>
    /// The first three are slots under BridgeHost.RoomRecord; IntStringStringActions is passed in
    /// the table position instead, and its slot 0 returns a new callback number.
    /// </summary>
    private const int StartSlot = 12, StopSlot = 13, RecordSlot = 15, IntStringStringActions = 14;
    private const string FileNotice = "PvIntStringStringAction_PvIntStringStringAction_CallBack", GroupNotice = "PvIntAction_PvIntAction_CallBack";
    /// <summary>
    /// The last path segments, wave and jump, come back as the names in the file answers.
    /// </summary>
    private const string TwoAnimations = """{"Level":1,"Animations":["/nowhere/wave","/nowhere/jump"]}""";

    private static readonly string Boy = RoomFixtures.Model(RoomFixtures.Boy);
    private readonly string _dataFolder;

    public RecordingOutputFolderTests()
    {
        RoomHost.Boot();
        // With a record camera a multi request gets as far as its files.
        var recordCamera = SceneObject.CreateDetached(GIFRecorder.RecordCameraTemplate);
        recordCamera.AddComponent<Camera>().Enabled = false;
        Resources.RegisterBuiltin(new Template(recordCamera));
        _dataFolder = Directory.CreateTempSubdirectory("gif-output-").FullName;
        Application.PersistentDataPath = _dataFolder;
    }

    public void Dispose()
    {
        // The constructor registers the camera template in static state, which outlives this
        // instance unless it is reset here.
        Resources.Reset();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try
        {
            Directory.Delete(_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void With_a_file_named_GifOutput_every_recording_is_answered_87000_once_and_holds_nothing_and_once_it_is_gone_recordings_are_written()
    {
        // A directory cannot be created at a path that a file already occupies, which is how the
        // failure is forced.
        var blocker = Path.Combine(_dataFolder, OrvyAvatar.Gif.Recorder.GeneratedContentFolderName);
        File.WriteAllText(blocker, "not a folder");
        int room = RoomHost.CreateRoom("r");
        RoomHost.Enter(room, 1, Boy);
        RoomHost.Step();
        StandIn.Clear();

        StandIn.Call(BridgeHost.RoomRecord, StartSlot, "v(i)", room);
        int auto = RecordingBudgetTests.StartAutoStop(room, 100);
        // At 1/30 s a frame, 100 ms is 3 frames, so 5 steps run past the auto-stop's length before
        // the manual stop is asked for.
        RoomHost.Step(5);
        int stop = Stop(room);
        int files = (int)StandIn.Call(IntStringStringActions, 0, "i()").I, group = RoomHost.NewIntAction();
        StandIn.Call(BridgeHost.RoomRecord, RecordSlot, "v(isii)", room, TwoAnimations, files, group);
        RoomHost.Step(10);

        Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, "")], RecordingBudgetTests.Answers(stop));
        Assert.Equal([(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, "")], RecordingBudgetTests.Answers(auto));
        // Comparing whole sequences checks count and order too: one answer per animation, in
        // request order, so a duplicate fails as well.
        Assert.Equal(
            [(87000, "wave", ""), (87000, "jump", "")],
            StandIn.Events(FileNotice).Where(e => (int)e.Args[0]! == files).Select(e => ((int)e.Args[1]!, (string?)e.Args[2], (string?)e.Args[3])));
        Assert.Equal([87000], StandIn.Events(GroupNotice).Where(e => (int)e.Args[0]! == group).Select(e => (int)e.Args[1]!));
        Assert.Equal((0L, 0L), (GifFrameBudget.HeldBytes, GifFrameBudget.MultiHeldBytes));
        Assert.DoesNotContain(BridgeHost.Errors(), e => e.Contains("failed", StringComparison.Ordinal));
        Assert.Contains(BridgeHost.Lines("engineLogWarn"), l => l.Tag == GIFRecorder.TAG && l.Text.StartsWith("start fail. The output folder cannot be made: ", StringComparison.Ordinal));
        // The refused recordings must leave the user's file in place, not replace it with a
        // folder.
        Assert.True(File.Exists(blocker));

        // The pool holds two whole files, encoding included: one after the other, then one beside an auto-stop.
        File.Delete(blocker);
        var callbacks = new List<int>();
        // Rounds 0 and 1 add one callback each and round 2 adds two, which gives the 4 distinct
        // paths expected below.
        for (int i = 0; i < 3; i++)
        {
            StandIn.Call(BridgeHost.RoomRecord, StartSlot, "v(i)", room);
            if (i == 2)
            {
                callbacks.Add(RecordingBudgetTests.StartAutoStop(room, 200));
            }

            RoomHost.Step(8);
            callbacks.Add(Stop(room));
            StepUntilAnswered(callbacks);
        }

        var answers = callbacks.Select(c => Assert.Single(RecordingBudgetTests.Answers(c))).ToList();
        Assert.All(answers, a => Assert.Equal(OrvyAvatarErrorCode.SUCCESS, a.Code));
        Assert.All(answers, a => Assert.True(File.Exists(a.Path)));
        Assert.Equal(4, answers.Select(a => a.Path).Distinct().Count());
        Assert.Equal(0L, GifFrameBudget.HeldBytes);
        RoomHost.Leave(room);
    }

    /// <summary>
    /// Earlier rounds' callbacks stay in the list and count as answered, because the log still
    /// holds their answers.
    /// </summary>
    private static void StepUntilAnswered(List<int> callbacks)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (callbacks.Exists(c => RecordingBudgetTests.Answers(c).Count == 0))
        {
            Assert.True(clock.Elapsed < HangGuard.Limit, "a recording was not answered");
            RoomHost.Step();
            Thread.Sleep(1);
        }

        // A second answer would come in these frames.
        RoomHost.Step(3);
    }

    /// <summary>
    /// Returns before the answer exists; the caller must step frames and then look it up by the
    /// returned number.
    /// </summary>
    private static int Stop(int room)
    {
        int callback = (int)StandIn.Call(RecordingBudgetTests.IntStringActions, 0, "i()").I;
        StandIn.Call(BridgeHost.RoomRecord, StopSlot, "v(ii)", room, callback);
        return callback;
    }
}

using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Authoring.Content;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar.Gif;
using OrvyPackage;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// A host streaming multi-animation recording requests at one room with two of the content's
/// roles, through the bridge records, three frames apart, then waiting: every request and every
/// file of a request is answered exactly once, whatever the requests before it left behind, and
/// no clone stands idle while an entry waits for one.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class RecordingStreamTests : IDisposable
{
    private const string FileNotice = "PvIntStringStringAction_PvIntStringStringAction_CallBack";
    private const string GroupNotice = "PvIntAction_PvIntAction_CallBack";
    private const int FileCallbacks = 14, GroupCallbacks = BridgeHost.IntActionRecord, RecordSlot = 15;
    private const int Requests = 1500;

    private readonly ContentFixture _content;
    private readonly string _dataFolder;
    /// <summary>
    /// Lists rather than single values, so that a second answer to the same handle stays visible
    /// and fails the comparison.
    /// </summary>
    private readonly Dictionary<int, List<int>> _groups = [];
    private readonly Dictionary<int, List<(int Code, string Name, string Path)>> _files = [];

    public RecordingStreamTests(ContentFixture content)
    {
        _content = content;
        ContentState.ClearForRoles();
        RoomHost.Boot();
        // The record camera comes from the content's resources; the room templates stay the fixtures'.
        Resources.ContentRoot = content.Root;
        _dataFolder = Directory.CreateTempSubdirectory("gif-stream-").FullName;
        Application.PersistentDataPath = _dataFolder;
    }

    public void Dispose()
    {
        Resources.ContentRoot = null;
        ContentState.ReleaseAfterRoles();
        try
        {
            // A folder that cannot be removed for an IOException is left behind rather than
            // failing the test; other exceptions still come through.
            Directory.Delete(_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(20250611)]
    [InlineData(7)]
    public void A_stream_of_1500_mutated_requests_answers_every_request_and_every_file_once(int seed)
    {
        string wave = Package(ContentPackagesBuilder.Wave), dance = Package(ContentPackagesBuilder.Dance);
        int room = RoomHost.CreateRoom("stream");
        RoomHost.Enter(room, 1, _content.ModelPath("Boy.template"));
        RoomHost.Enter(room, 2, _content.ModelPath("Girl.template"));
        RoomHost.Step();
        StandIn.Clear();
        var idleWhileWaiting = new List<string>();
        // Checks the recorder after each engine step instead of at the end, because an idle clone
        // may last a single frame. The pattern does not match while the room has no recorder, so
        // steps before the first one is made count as fine.
        void Step(string when)
        {
            RoomHost.Step();
            if (RoomHost.RoomOf(room).GetComponent<GIFRecorder>() is { HasIdleCloneWhileEntriesWait: true })
            {
                idleWhileWaiting.Add(when);
            }
        }

        var stream = new RecordingRequestStream(seed, wave, dance);
        var sent = new List<(int Files, int Group, byte[] Text)>();
        for (int i = 0; i < Requests; i++)
        {
            var text = stream.Next();
            // The tallies are keyed by these handles: if two requests shared one, their answers
            // would merge and both would be reported as faults.
            int files = (int)StandIn.Call(FileCallbacks, 0, "i()").I;
            int group = (int)StandIn.Call(GroupCallbacks, 0, "i()").I;
            Send(room, text, files, group);
            sent.Add((files, group, text));
            for (int frame = 0; frame < 3; frame++)
            {
                Step("after request " + i);
            }

            // Empties the log about every 48 frames, so it does not grow over the whole stream.
            if (i % 16 == 0)
            {
                Harvest();
            }
        }

        // The encoders run below normal priority; only the hang guard ends the wait for them.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition changes only when Harvest runs, on each thirtieth frame. Running into the
        // guard is not asserted here; it shows below as requests whose group list is empty.
        for (int frame = 0; sent.Exists(s => !_groups.ContainsKey(s.Group)) && clock.Elapsed < HangGuard.Limit; frame++)
        {
            Step("while draining");
            if (frame % 30 == 0)
            {
                Harvest();
                Thread.Sleep(1);
            }
        }

        // Late or second answers would arrive in these frames.
        for (int frame = 0; frame < 60; frame++)
        {
            Step("after the last answer");
        }

        Harvest();

        Assert.True(idleWhileWaiting.Count == 0, "a clone stood idle while entries waited, first " + idleWhileWaiting.FirstOrDefault() + ", " + idleWhileWaiting.Count + " frames");
        var faults = new List<string>();
        int recorded = 0;
        foreach (var (files, group, text) in sent)
        {
            var (code, paths) = Expected(text);
            var groupAnswers = _groups.GetValueOrDefault(group) ?? [];
            var fileAnswers = _files.GetValueOrDefault(files) ?? [];
            // Both lists are sorted because the order of a request's file answers is not checked,
            // while their number is: a path listed twice is owed two answers. A trailing slash
            // still names the package, and a null path is owed a failure under an empty name.
            var expectedFiles = paths.Select(p => (Name: LastComponent(p), Recorded: p?.TrimEnd('/') == wave || p?.TrimEnd('/') == dance)).OrderBy(f => f).ToList();
            var answeredFiles = fileAnswers.Select(f => (f.Name, Recorded: f.Code == OrvyAvatarErrorCode.SUCCESS)).OrderBy(f => f).ToList();
            // A success must point to a file that exists, and a failure must carry the play error
            // with an empty path, which Harvest also makes of a null one.
            bool filesRight = expectedFiles.SequenceEqual(answeredFiles)
                && fileAnswers.All(f => f.Code == OrvyAvatarErrorCode.SUCCESS ? File.Exists(f.Path) : f is { Code: OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, Path: "" });
            // A one-element comparison catches a missing answer, a wrong code and a repeated
            // answer alike.
            if (!groupAnswers.SequenceEqual([code]) || !filesRight)
            {
                faults.Add($"{Encoding.UTF8.GetString(text)}: group [{string.Join(",", groupAnswers)}] for {code}, files [{string.Join(", ", fileAnswers.Select(f => f.Code + " " + f.Name))}] for {expectedFiles.Count}");
            }

            recorded += fileAnswers.Count(f => f.Code == OrvyAvatarErrorCode.SUCCESS);
        }

        Assert.True(faults.Count == 0, faults.Count + " requests answered wrongly, first:\n" + string.Join("\n", faults.Take(12)));
        // The sides agree only if no two successes name the same file. The right side also covers
        // handles that were not sent, so a success under an unknown handle breaks the equality
        // too.
        Assert.Equal(recorded, _files.Values.SelectMany(f => f).Where(f => f.Code == OrvyAvatarErrorCode.SUCCESS).Select(f => f.Path).Distinct().Count());
        // At least 150 recordings must have succeeded; otherwise a stream of mere refusals could
        // pass the checks above.
        Assert.InRange(recorded, Requests / 10, Requests);
        Assert.False(PackageManager.ReleasesHeld);
        Assert.False(RoomHost.RoomOf(room).GetComponent<GIFRecorder>()!.HasMultiRecordSetUp);
        RoomHost.Leave(room);
    }

    private string Package(string packageID) => Path.Combine(_content.Root, Resources.PackagesFolderName, packageID);

    private static unsafe void Send(int room, byte[] text, int files, int group)
    {
        // The extra zeroed byte ends the string, and gives empty text a valid pointer as well. The
        // buffer is freed as soon as the call returns, so the callee must have finished reading it
        // by then.
        var native = (byte*)NativeMemory.AllocZeroed((nuint)text.Length + 1);
        try
        {
            text.CopyTo(new Span<byte>(native, text.Length));
            StandIn.Call(BridgeHost.RoomRecord, RecordSlot, "v(isii)", room, (nint)native, files, group);
        }
        finally
        {
            NativeMemory.Free(native);
        }
    }

    /// <summary>Moves the answers logged so far into the tallies and clears the stand-in's log.</summary>
    private void Harvest()
    {
        // Notices under other names are dropped by the clear that follows.
        foreach (var e in StandIn.Events())
        {
            if (e.Name == FileNotice)
            {
                Tally(_files, (int)e.Args[0]!).Add(((int)e.Args[1]!, (string?)e.Args[2] ?? "", (string?)e.Args[3] ?? ""));
            }
            else if (e.Name == GroupNotice)
            {
                Tally(_groups, (int)e.Args[0]!).Add((int)e.Args[1]!);
            }
        }

        StandIn.Clear();
    }

    private static List<T> Tally<T>(Dictionary<int, List<T>> answers, int handle)
    {
        // The list is made at the first answer, so a key's presence means at least one answer has
        // arrived; the draining loop relies on that.
        if (!answers.TryGetValue(handle, out var list))
        {
            answers[handle] = list = [];
        }

        return list;
    }

    /// <summary>
    /// What a request is owed, read as the host's JSON: 87003 for one that does not read as a request,
    /// 87002 for one without entries, else 0 after one answer for each of its paths.
    /// </summary>
    private static (int Group, List<string?> Paths) Expected(byte[] text)
    {
        RecordAnimationsEmojiConfig? config = null;
        try
        {
            // The literal "null" deserializes to null without an exception and so ends in the same
            // parse error as malformed text.
            config = JsonSerializer.Deserialize<RecordAnimationsEmojiConfig>(Encoding.UTF8.GetString(text));
        }
        catch (JsonException)
        {
        }

        if (config is null)
        {
            return (OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_ERROR, []);
        }

        // A null list and an empty one are treated alike, as a request without entries.
        List<string?> paths = [.. config.Animations ?? []];
        return (paths.Count == 0 ? OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_COUNT_NOTHING : OrvyAvatarErrorCode.SUCCESS, paths);
    }

    /// <summary>
    /// Backslashes count as separators on every platform: "a\b/" gives "b", while null and "/" give
    /// an empty name.
    /// </summary>
    private static string LastComponent(string? path) => Path.GetFileName((path ?? "").TrimEnd('/', '\\').Replace('\\', '/'));
}

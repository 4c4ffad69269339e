using System.Globalization;
using Authoring.Content;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Avatar.Tests.Soak;
using Engine;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Recordings measured against their budget holds, in a child process of its own so its memory is
/// its own. Eight rooms, each with one of the content's roles, then three cases one after the
/// other, each stepped in frames of 1/30 s until every callback is answered, the peak of resident
/// memory started afresh before each: a 60 s auto-stop recording in the first room (its store fills
/// and goes on pushing frames out for as long again); one in each of the first two rooms (the whole
/// single and auto-stop pool); those two again while every room is asked through the stand-in for
/// eight clips at level 3. The cases grow in that order, so a peak that cannot be started afresh
/// only overstates. Prints every answer, the resident memory before the first recording, for each
/// case its peak and the resident memory once it is answered (VmHWM and VmRSS of /proc/self/status)
/// and how long it took, and the budget's bounds.
/// </summary>
internal static class RecordingMemoryFlood
{
    public const string Mode = "recording-memory-flood";
    public const int Rooms = 8;
    public const int AutoStopMilliseconds = 60_000;
    public const int Cases = 3;
    public const string FilePrefix = "file ", GroupPrefix = "group ", AutoPrefix = "auto ";

    private const string FileNotice = "PvIntStringStringAction_PvIntStringStringAction_CallBack";
    private const string GroupNotice = "PvIntAction_PvIntAction_CallBack";
    private const int FileCallbacks = 14, RecordSlot = 15;

    // The auto-stops stop after 1800 frames; past that only their encoding is waited for.
    private const int RecordingFrames = AutoStopMilliseconds * 30 / 1000;

    /// <summary>Eight clips of the content, 1.5 to 3 seconds long.</summary>
    public static readonly string[] Clips =
    [
        ContentPackagesBuilder.Wave, ContentPackagesBuilder.Jump, ContentPackagesBuilder.Dance, ContentPackagesBuilder.Nod,
        ContentPackagesBuilder.Leisure, ContentPackagesBuilder.Wave, ContentPackagesBuilder.Jump, ContentPackagesBuilder.Dance,
    ];

    /// <summary>Runs every case, or only the case <paramref name="only"/> (0 to 2) when given, for figures of one case alone.</summary>
    public static int Run(string contentRoot, TextWriter output, int? only = null)
    {
        RoomHost.Boot();
        Resources.ContentRoot = contentRoot;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        string data = Directory.CreateTempSubdirectory("gif-memory-flood-").FullName;
        try
        {
            Application.PersistentDataPath = data;
            string model = contentRoot + "/" + Authoring.Avatars.RoleModel.ArchivePath + "/Boy.template";
            var rooms = Enumerable.Range(0, Rooms).Select(r => RoomHost.CreateRoom("room" + r.ToString(CultureInfo.InvariantCulture))).ToList();
            foreach (int room in rooms)
            {
                RoomHost.Enter(room, 1, model);
            }

            RoomHost.Step(3);
            StandIn.Clear();
            SoakRuns.SettledHeap();
            output.WriteLine("start-rss " + Number(SoakRuns.Status("VmRSS")));

            string request = "{\"Level\":3,\"Animations\":[" + string.Join(",", Clips.Select(c => "\"" + Path.Combine(contentRoot, Resources.PackagesFolderName, c) + "\"")) + "]}";
            var cases = new (IEnumerable<int> Autos, IEnumerable<int> Clips)[] { (rooms.Take(1), []), (rooms.Take(2), []), (rooms.Take(2), rooms) };
            for (int index = 0; index < Cases; index++)
            {
                if (only is null || only == index)
                {
                    RunCase(index, output, cases[index].Autos, cases[index].Clips, request);
                }
            }

            output.WriteLine("file-bytes " + Number(GifFrameBudget.FileBytes(new GIFProperty())));
            output.WriteLine("limit " + Number(GifFrameBudget.LimitBytes));
            output.WriteLine("total-limit " + Number(GifFrameBudget.TotalLimitBytes));
            output.WriteLine("held-after " + Number(GifFrameBudget.HeldBytes + GifFrameBudget.MultiHeldBytes));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>One case: an auto-stop in each of <paramref name="autoRooms"/>, the clips in each of <paramref name="clipRooms"/>, until all are answered.</summary>
    private static void RunCase(int index, TextWriter output, IEnumerable<int> autoRooms, IEnumerable<int> clipRooms, string request)
    {
        string prefix = index.ToString(CultureInfo.InvariantCulture) + " ";
        output.WriteLine("peak-reset " + prefix + SoakRuns.ResetPeakResident());
        var autos = autoRooms.Select(room => RecordingBudgetTests.StartAutoStop(room, AutoStopMilliseconds)).ToList();
        var requests = clipRooms.Select(room =>
        {
            int files = (int)StandIn.Call(FileCallbacks, 0, "i()").I;
            int group = RoomHost.NewIntAction();
            StandIn.Call(BridgeHost.RoomRecord, RecordSlot, "v(isii)", room, request, files, group);
            return (Files: files, Group: group);
        }).ToList();

        var answers = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; clock.Elapsed < TestSupport.HangGuard.Limit; frame++)
        {
            RoomHost.Step();
            if (frame % 15 != 0)
            {
                continue;
            }

            Harvest(answers);
            if (answers.Count(a => a.StartsWith(GroupPrefix, StringComparison.Ordinal)) >= requests.Count
                && answers.Count(a => a.StartsWith(AutoPrefix, StringComparison.Ordinal)) >= autos.Count)
            {
                break;
            }

            if (frame > RecordingFrames)
            {
                Thread.Sleep(1);
            }
        }

        long peak = SoakRuns.Status("VmHWM");

        // Second answers would arrive in these frames.
        RoomHost.Step(30);
        Harvest(answers);
        foreach (var answer in answers)
        {
            int space = answer.IndexOf(' ', StringComparison.Ordinal);
            output.WriteLine(answer[..(space + 1)] + prefix + answer[(space + 1)..]);
        }

        output.WriteLine("requests " + prefix + string.Join(' ', requests.Select(r => r.Files + ":" + r.Group)));
        output.WriteLine("autos " + prefix + string.Join(' ', autos));
        output.WriteLine("peak-rss " + prefix + Number(peak));
        output.WriteLine("after-rss " + prefix + Number(SoakRuns.Status("VmRSS")));
        output.WriteLine("seconds " + prefix + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture));
    }

    /// <summary>Moves the answers logged so far into <paramref name="answers"/> as lines and clears the stand-in's log.</summary>
    private static void Harvest(List<string> answers)
    {
        foreach (var e in StandIn.Events())
        {
            string? line = e.Name switch
            {
                FileNotice => string.Create(CultureInfo.InvariantCulture, $"{FilePrefix}{e.Args[0]} {e.Args[1]} {File.Exists((string?)e.Args[3] ?? "")}"),
                GroupNotice => string.Create(CultureInfo.InvariantCulture, $"{GroupPrefix}{e.Args[0]} {e.Args[1]}"),
                RecordingBudgetTests.Answer => string.Create(CultureInfo.InvariantCulture, $"{AutoPrefix}{e.Args[0]} {e.Args[1]} {File.Exists((string?)e.Args[2] ?? "")}"),
                _ => null,
            };
            if (line is not null)
            {
                answers.Add(line);
            }
        }

        StandIn.Clear();
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}

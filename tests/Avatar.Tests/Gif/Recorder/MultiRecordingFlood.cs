using System.Globalization;
using Authoring.Content;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Eight rooms, each with one of the content's roles, each asked through the stand-in for eight
/// clips at level 3, while two of them run auto-stop recordings of the room camera besides; run
/// in a child process of its own so its memory is its own. Steps frames of 1/30 s until every
/// callback is answered, then prints each answer, the resident memory at the start and its peak
/// (VmRSS and VmHWM of /proc/self/status), and the budget's bounds.
/// </summary>
internal static class MultiRecordingFlood
{
    public const string Mode = "multi-recording-flood";
    public const int Rooms = 8;
    public const int AutoStops = 2;
    public const int AutoStopMilliseconds = 10_000;
    public const string FilePrefix = "file ", GroupPrefix = "group ", AutoPrefix = "auto ";

    private const string FileNotice = "PvIntStringStringAction_PvIntStringStringAction_CallBack";
    private const string GroupNotice = "PvIntAction_PvIntAction_CallBack";
    private const int FileCallbacks = 14, RecordSlot = 15;

    /// <summary>Eight clips of the content, 1.5 to 3 seconds long.</summary>
    public static readonly string[] Clips =
    [
        ContentPackagesBuilder.Wave, ContentPackagesBuilder.Jump, ContentPackagesBuilder.Dance, ContentPackagesBuilder.Nod,
        ContentPackagesBuilder.Leisure, ContentPackagesBuilder.Wave, ContentPackagesBuilder.Jump, ContentPackagesBuilder.Dance,
    ];

    public static int Run(string contentRoot, TextWriter output)
    {
        RoomHost.Boot();
        Resources.ContentRoot = contentRoot;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        string data = Directory.CreateTempSubdirectory("gif-multi-flood-").FullName;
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
            long start = Status("VmRSS");

            var autos = rooms.Take(AutoStops).Select(room => RecordingBudgetTests.StartAutoStop(room, AutoStopMilliseconds)).ToList();
            string request = "{\"Level\":3,\"Animations\":[" + string.Join(",", Clips.Select(c => "\"" + Path.Combine(contentRoot, Resources.PackagesFolderName, c) + "\"")) + "]}";
            var requests = rooms.Select(room =>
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
                if (answers.Count(a => a.StartsWith(GroupPrefix, StringComparison.Ordinal)) >= Rooms
                    && answers.Count(a => a.StartsWith(AutoPrefix, StringComparison.Ordinal)) >= AutoStops)
                {
                    break;
                }

                Thread.Sleep(1);
            }

            // Second answers would arrive in these frames.
            RoomHost.Step(30);
            Harvest(answers);
            foreach (var answer in answers)
            {
                output.WriteLine(answer);
            }

            output.WriteLine("requests " + string.Join(' ', requests.Select(r => r.Files + ":" + r.Group)));
            output.WriteLine("autos " + string.Join(' ', autos));
            output.WriteLine("start-rss " + start.ToString(CultureInfo.InvariantCulture));
            output.WriteLine("peak-rss " + Status("VmHWM").ToString(CultureInfo.InvariantCulture));
            output.WriteLine("total-limit " + GifFrameBudget.TotalLimitBytes.ToString(CultureInfo.InvariantCulture));
            output.WriteLine("multi-limit " + GifFrameBudget.MultiLimitBytes.ToString(CultureInfo.InvariantCulture));
            output.WriteLine("held-after " + (GifFrameBudget.HeldBytes + GifFrameBudget.MultiHeldBytes).ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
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

    /// <summary>A size line of /proc/self/status, in bytes.</summary>
    private static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(key.Length + 1)..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("no " + key + " in /proc/self/status");
    }
}

using System.Globalization;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Avatar.Tests.Soak;
using Engine;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// A host flooding one room with auto-stop recordings, run in a child process of its own so its
/// memory is its own: 20 starts of 60 s through the stand-in, then frames of 1/30 s until every
/// start is answered. Prints each answer, the resident memory before the starts and its peak
/// (VmRSS and VmHWM of /proc/self/status).
/// </summary>
internal static class RecordingFlood
{
    public const string Mode = "recording-flood";
    public const int Starts = 20;
    public const int Milliseconds = 60_000;
    public const string AnswerPrefix = "answer ";
    public const string StartPrefix = "start-rss ", PeakPrefix = "peak-rss ";

    // The recordings stop after 1800 frames; past that only their encoding is waited for.
    private const int RecordingFrames = Milliseconds * 30 / 1000 + 10;

    public static int Run(TextWriter output)
    {
        RoomHost.Boot();
        string data = Directory.CreateTempSubdirectory("gif-flood-").FullName;
        try
        {
            Application.PersistentDataPath = data;
            int room = RoomHost.CreateRoom("flood");
            RoomHost.Enter(room, 1, RoomFixtures.Model(RoomFixtures.Boy));
            RoomHost.Step();
            SoakRuns.SettledHeap();
            long start = SoakRuns.Status("VmRSS");
            SoakRuns.ResetPeakResident();

            var callbacks = Enumerable.Range(0, Starts).Select(_ => RecordingBudgetTests.StartAutoStop(room, Milliseconds)).ToList();
            for (int frame = 1; callbacks.Exists(c => RecordingBudgetTests.Answers(c).Count == 0); frame++)
            {
                RoomHost.Step();
                if (frame > RecordingFrames)
                {
                    Thread.Sleep(20);
                }
            }

            foreach (int callback in callbacks)
            {
                foreach (var (code, path) in RecordingBudgetTests.Answers(callback))
                {
                    bool written = !string.IsNullOrEmpty(path) && File.Exists(path);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{AnswerPrefix}{callback} {code} {written}"));
                }
            }

            output.WriteLine(StartPrefix + start.ToString(CultureInfo.InvariantCulture));
            output.WriteLine(PeakPrefix + SoakRuns.Status("VmHWM").ToString(CultureInfo.InvariantCulture));
            output.WriteLine("held-after " + GifFrameBudget.HeldBytes.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

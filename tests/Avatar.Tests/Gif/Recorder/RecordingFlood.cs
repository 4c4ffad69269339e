using System.Globalization;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// A host flooding one room with auto-stop recordings, run in a child process of its own so its
/// heap is its own: 20 starts of 60 s through the stand-in, then frames of 1/30 s until every start
/// is answered. Prints each answer and the peak of the live managed heap, sampled every second.
/// </summary>
internal static class RecordingFlood
{
    public const string Mode = "recording-flood";
    public const int Starts = 20;
    public const int Milliseconds = 60_000;
    public const string AnswerPrefix = "answer ";
    public const string PeakPrefix = "peak-heap ";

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

            var callbacks = Enumerable.Range(0, Starts).Select(_ => RecordingBudgetTests.StartAutoStop(room, Milliseconds)).ToList();
            long peak = GC.GetTotalMemory(forceFullCollection: true);
            for (int frame = 1; callbacks.Exists(c => RecordingBudgetTests.Answers(c).Count == 0); frame++)
            {
                RoomHost.Step();
                if (frame % 30 == 0)
                {
                    peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true));
                }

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

            output.WriteLine(PeakPrefix + peak.ToString(CultureInfo.InvariantCulture));
            output.WriteLine("held-after " + GifFrameBudget.HeldBytes.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

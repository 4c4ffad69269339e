using System.Globalization;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Avatar.Tests.Soak;
using Engine;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Rooms destroyed while their single recordings run, without being left (as a scene unload
/// destroys them), in a child process of its own so its memory is its own: three rooms with the
/// boy each record for 43 frames at 640 x 640, then their objects are destroyed. Prints the resident
/// memory before the recordings, while they run and once the destroyed recorders' frames have gone
/// back (waited for without a collection), the bytes of the frames stored, and the bytes the budget
/// still holds.
/// </summary>
internal static class RecordingRoomDrop
{
    public const string Mode = "recording-room-drop";
    public const int Rooms = 3;
    public const int Frames = 40;
    private const int StartSlot = 12;

    public static int Run(TextWriter output)
    {
        RoomHost.Boot();
        string data = Directory.CreateTempSubdirectory("gif-room-drop-").FullName;
        try
        {
            Application.PersistentDataPath = data;
            var rooms = Enumerable.Range(0, Rooms).Select(r => RoomHost.CreateRoom("drop" + r.ToString(CultureInfo.InvariantCulture))).ToList();
            foreach (int room in rooms)
            {
                RoomHost.Enter(room, 1, RoomFixtures.Model(RoomFixtures.Boy));
            }

            RoomHost.Step();
            SoakRuns.SettledHeap();
            output.WriteLine("start-rss " + Number(SoakRuns.Status("VmRSS")));

            foreach (int room in rooms)
            {
                StandIn.Call(Bridge.BridgeHost.RoomRecord, StartSlot, "v(i)", room);
            }

            RoomHost.Step(Frames + 3);
            output.WriteLine("recording-rss " + Number(SoakRuns.Status("VmRSS")));
            long stored = rooms.Select(r => RoomHost.RoomOf(r).GetComponent<GIFRecorder>()!).Sum(g => (long)g.State.Frames.GetStoredFrames(g.RecordingFileName).Count());
            output.WriteLine("stored-bytes " + Number(stored * 640 * 640 * 4));

            foreach (int room in rooms)
            {
                EngineObject.DestroyImmediate(RoomHost.RoomOf(room).SceneObject);
            }

            // The frames go back on short-lived threads: this is far longer than they take, and nothing is collected.
            RoomHost.Step(2);
            Thread.Sleep(TimeSpan.FromSeconds(5));
            output.WriteLine("after-rss " + Number(SoakRuns.Status("VmRSS")));
            output.WriteLine("held-after " + Number(GifFrameBudget.HeldBytes));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}

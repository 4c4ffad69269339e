using System.Globalization;
using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// The bound on the frames the host's own recordings (single and auto-stop, of every room) hold
/// at once. Each file's store keeps at most its capacity of frames, but nothing else limits how
/// many files capture together, so every such file takes a hold of its whole store when it starts
/// (<see cref="StoreBytes"/>: 1000 frames of 640 x 640 RGBA, 1.6 GB) and keeps it until its result
/// is delivered, its frames having been let go. The budget is <see cref="FullStores"/> such stores:
/// one single and one auto-stop recording may hold full stores at once, as they may run together
/// in one room; a start that would pass it is refused. Multi-animation files are not counted: their
/// set-up bounds them (at most four captures per recorder, each as long as its clip).
/// A hold counts while its recorder lives, and after that while its file is still being encoded,
/// so a room torn down without answering leaves nothing held. Main thread only.
/// </summary>
public static class GifFrameBudget
{
    /// <summary>How many full stores of the default file settings the budget holds.</summary>
    public const int FullStores = 2;

    private static readonly List<Hold> s_holds = [];

    /// <summary>The bytes all holds may take together.</summary>
    public static long LimitBytes { get; } = FullStores * StoreBytes(new GIFProperty());

    /// <summary>The bytes the holds that count take now.</summary>
    public static long HeldBytes
    {
        get
        {
            s_holds.RemoveAll(h => !h.Counts);
            long held = 0;
            foreach (var hold in s_holds)
            {
                held += hold.Bytes;
            }

            return held;
        }
    }

    /// <summary>The most a file of <paramref name="property"/> holds: its store's capacity of frames at its level's size, 4 bytes a pixel.</summary>
    public static long StoreBytes(GIFProperty property)
    {
        ArgumentNullException.ThrowIfNull(property);
        var level = GIFPropertyManager.GetGIFLevelProperty(property.level);
        return (long)Math.Max(1, property.maxCapturedFrames) * level.INT_RECORD_GIF_WIDTH * level.INT_RECORD_GIF_HEIGHT * 4;
    }

    /// <summary>A hold of <paramref name="bytes"/> for a file of <paramref name="owner"/>, or null when it would pass the budget.</summary>
    internal static Hold? TryTake(Behaviour owner, long bytes)
    {
        if (HeldBytes + bytes > LimitBytes)
        {
            return null;
        }

        var hold = new Hold(owner, bytes);
        s_holds.Add(hold);
        return hold;
    }

    /// <summary>Gives a hold back once its file's frames are let go; a second return does nothing.</summary>
    internal static void Return(Hold hold)
    {
        hold.Returned = true;
        s_holds.Remove(hold);
    }

    /// <summary>Forgets every hold, for a fresh world in tests (an earlier test's file may still be encoding).</summary>
    internal static void ResetProcessState() => s_holds.Clear();

    /// <summary>The refusal's text for a start that needs <paramref name="bytes"/>.</summary>
    internal static string Refusal(long bytes) => string.Format(
        CultureInfo.InvariantCulture,
        "start fail. Recording frames at the limit: {0} of {1} bytes held, {2} more needed.",
        HeldBytes,
        LimitBytes,
        bytes);

    /// <summary>One file's hold on the budget.</summary>
    internal sealed class Hold(Behaviour owner, long bytes)
    {
        public long Bytes { get; } = bytes;

        /// <summary>The job encoding the file, once there is one: it reads the frames after the recorder may be gone.</summary>
        public GeneratorWorker? Job { get; set; }

        public bool Returned { get; set; }

        public bool Counts => !Returned && (owner.IsAlive() || Job?.IsRunning == true);
    }
}

using System.Globalization;
using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// The bound on the memory the recordings of the process hold at once, over every room, in two
/// pools counted in one total (<see cref="TotalLimitBytes"/>). Each file's store keeps at most its
/// capacity of frames, but nothing else limits how many files capture together, so every file
/// takes a hold when its capture starts and keeps it until its result is delivered, its frames
/// having been given back to the system by then. A hold bounds resident memory, not only the
/// frames' arrays: stored frames live outside the managed heap and go back the moment they are let
/// go, a full store refills the frame it pushes out, and a hold counts what its file makes the
/// process hold besides.
/// <list type="bullet">
/// <item>The host's own recordings (single and auto-stop): a file holds its whole store, its
/// capture's targets and its encoder's working memory (<see cref="FileBytes"/>: 1000 frames of
/// 640 x 640 RGBA, 1.6 GB, and about 37 MB), since a single recording may run until it is stopped.
/// The pool is <see cref="FullStores"/> such files, so one single and one auto-stop recording may
/// hold full stores at once, as they may run together in one room; a start that would pass it is
/// refused.</item>
/// <item>Multi-animation files: a file holds what its store can take, the frames its clip yields
/// at one capture per frame (<see cref="ClipFrames"/>) at its level's size, and its encoder's
/// tables (<see cref="ClipFileBytes"/>), since however many rooms record, nothing else bounds how
/// many files are written at once. The pool is one such file of a whole store, so every file fits
/// when it is alone. A file that does not fit now waits its turn, first come first served over
/// every room, and starts once earlier files have let their frames go; they always do, as each
/// one ends with its clip and its encoding.</item>
/// </list>
/// A hold counts while its recorder lives, and after that while its file is still being encoded,
/// so a room torn down without answering leaves nothing held. Main thread only.
/// </summary>
public static class GifFrameBudget
{
    /// <summary>How many files of the default settings, each with its whole store, the single and auto-stop pool holds.</summary>
    public const int FullStores = 2;

    /// <summary>How many full stores of the default file settings the multi-animation pool holds.</summary>
    public const int MultiStores = 1;

    private static readonly List<Hold> s_holds = [];
    private static readonly List<Turn> s_turns = [];
    private static readonly long s_defaultMultiLimit = MultiStores * ClipFileBytes(new GIFProperty().level, new GIFProperty().maxCapturedFrames);

    /// <summary>The bytes the single and auto-stop holds may take together.</summary>
    public static long LimitBytes { get; } = FullStores * FileBytes(new GIFProperty());

    /// <summary>The bytes the multi-animation holds may take together; tests may lower it.</summary>
    public static long MultiLimitBytes { get; internal set; } = s_defaultMultiLimit;

    /// <summary>The bytes every hold of the process may take together: both pools.</summary>
    public static long TotalLimitBytes => LimitBytes + MultiLimitBytes;

    /// <summary>The bytes the single and auto-stop holds that count take now.</summary>
    public static long HeldBytes => Held(multi: false);

    /// <summary>The bytes the multi-animation holds that count take now.</summary>
    public static long MultiHeldBytes => Held(multi: true);

    /// <summary>The most a file of <paramref name="property"/> holds: its store's capacity of frames at its level's size, 4 bytes a pixel.</summary>
    public static long StoreBytes(GIFProperty property)
    {
        ArgumentNullException.ThrowIfNull(property);
        return StoreBytes(property.level, property.maxCapturedFrames);
    }

    /// <summary>The bytes of <paramref name="frames"/> frames at <paramref name="level"/>'s size, 4 bytes a pixel.</summary>
    public static long StoreBytes(int level, int frames)
    {
        var size = GIFPropertyManager.GetGIFLevelProperty(level);
        return (long)Math.Max(1, frames) * size.INT_RECORD_GIF_WIDTH * size.INT_RECORD_GIF_HEIGHT * 4;
    }

    /// <summary>
    /// What a single or auto-stop file of <paramref name="property"/> holds at most: its store's
    /// capacity of frames, its capture's off-screen targets (<see cref="CaptureBytes"/>) and, while
    /// it is written, its encoder's tables.
    /// </summary>
    public static long FileBytes(GIFProperty property)
    {
        ArgumentNullException.ThrowIfNull(property);
        var size = GIFPropertyManager.GetGIFLevelProperty(property.level);
        return StoreBytes(property) + CaptureBytes(property.level)
            + GifEncoder.WorkingBytes(size.INT_RECORD_GIF_WIDTH, size.INT_RECORD_GIF_HEIGHT);
    }

    /// <summary>
    /// The bytes a capture's off-screen targets at <paramref name="level"/>'s size take: the
    /// camera's half-float colour (8 bytes a pixel) with its 16-bit depth (2), and the 8-bit copy the
    /// frames are read back from (4). The store's frames are read straight into their own memory,
    /// so read-back needs nothing more.
    /// </summary>
    public static long CaptureBytes(int level)
    {
        var size = GIFPropertyManager.GetGIFLevelProperty(level);
        return (long)size.INT_RECORD_GIF_WIDTH * size.INT_RECORD_GIF_HEIGHT * (8 + 2 + 4);
    }

    /// <summary>
    /// What a multi-animation file of <paramref name="frames"/> frames at <paramref name="level"/>
    /// holds at most: its frames, and while it is written, its encoder's tables.
    /// </summary>
    public static long ClipFileBytes(int level, int frames)
    {
        var size = GIFPropertyManager.GetGIFLevelProperty(level);
        return StoreBytes(level, frames) + GifEncoder.WorkingBytes(size.INT_RECORD_GIF_WIDTH, size.INT_RECORD_GIF_HEIGHT);
    }

    /// <summary>
    /// The frames a multi-animation file's store needs: its clip plays <paramref name="recordTime"/>
    /// seconds and is captured once a frame at <paramref name="frameRate"/>, with a tenth and five
    /// frames more for a frame rate a little above the target and the frames around the play's end;
    /// never more than <paramref name="capacity"/>, the store's own bound.
    /// </summary>
    public static int ClipFrames(float recordTime, float frameRate, int capacity)
    {
        double frames = Math.Ceiling(Math.Max(0f, recordTime) * Math.Max(1f, frameRate) * 1.1) + 5;
        return (int)Math.Clamp(frames, 1, Math.Max(1, capacity));
    }

    /// <summary>A single or auto-stop hold of <paramref name="bytes"/> for a file of <paramref name="owner"/>, or null when it would pass the pool.</summary>
    internal static Hold? TryTake(Behaviour owner, long bytes)
    {
        if (HeldBytes + bytes > LimitBytes)
        {
            return null;
        }

        var hold = new Hold(owner, bytes, multi: false);
        s_holds.Add(hold);
        return hold;
    }

    /// <summary>Puts a multi-animation file of <paramref name="bytes"/> in line for the multi pool; <see cref="TryTakeTurn"/> takes its hold.</summary>
    internal static Turn Queue(Behaviour owner, long bytes)
    {
        var turn = new Turn(owner, bytes);
        s_turns.Add(turn);
        return turn;
    }

    /// <summary>
    /// The multi-animation hold of <paramref name="turn"/> when it is first in line and fits beside
    /// the holds taken; null while it must wait. Turns of recorders that do not run now (an inactive
    /// room) keep their place but hold no one up. A turn given its hold leaves the line.
    /// </summary>
    internal static Hold? TryTakeTurn(Turn turn)
    {
        s_turns.RemoveAll(t => !t.Owner.IsAlive());
        var first = s_turns.Find(t => t.Owner.IsActiveAndEnabled || ReferenceEquals(t, turn));
        if (!ReferenceEquals(first, turn) || MultiHeldBytes + turn.Bytes > MultiLimitBytes)
        {
            return null;
        }

        s_turns.Remove(turn);
        var hold = new Hold(turn.Owner, turn.Bytes, multi: true);
        s_holds.Add(hold);
        return hold;
    }

    /// <summary>Takes a turn out of line (its file is answered without frames); a second call does nothing.</summary>
    internal static void Cancel(Turn turn) => s_turns.Remove(turn);

    /// <summary>Gives a hold back once its file's frames are let go; a second return does nothing.</summary>
    internal static void Return(Hold hold)
    {
        hold.Returned = true;
        s_holds.Remove(hold);
    }

    /// <summary>Forgets every hold and turn and the default bounds come back, for a fresh world in tests (an earlier test's file may still be encoding).</summary>
    internal static void ResetProcessState()
    {
        s_holds.Clear();
        s_turns.Clear();
        MultiLimitBytes = s_defaultMultiLimit;
    }

    /// <summary>The refusal's text for a single or auto-stop start that needs <paramref name="bytes"/>.</summary>
    internal static string Refusal(long bytes) => string.Format(
        CultureInfo.InvariantCulture,
        "start fail. Recording frames at the limit: {0} of {1} bytes held, {2} more needed.",
        HeldBytes,
        LimitBytes,
        bytes);

    /// <summary>The refusal's text for a multi-animation file that needs more than the whole multi pool.</summary>
    internal static string MultiRefusal(long bytes) => string.Format(
        CultureInfo.InvariantCulture,
        "start fail. Recording frames at the limit: {0} bytes needed, {1} the most animation files hold.",
        bytes,
        MultiLimitBytes);

    private static long Held(bool multi)
    {
        s_holds.RemoveAll(h => !h.Counts);
        long held = 0;
        foreach (var hold in s_holds)
        {
            if (hold.Multi == multi)
            {
                held += hold.Bytes;
            }
        }

        return held;
    }

    /// <summary>One file's hold on the budget.</summary>
    internal sealed class Hold(Behaviour owner, long bytes, bool multi)
    {
        public long Bytes { get; } = bytes;

        /// <summary>Whether the hold is in the multi-animation pool.</summary>
        public bool Multi { get; } = multi;

        /// <summary>The job encoding the file, once there is one: it reads the frames after the recorder may be gone.</summary>
        public GeneratorWorker? Job { get; set; }

        public bool Returned { get; set; }

        public bool Counts => !Returned && (owner.IsAlive() || Job?.IsRunning == true);
    }

    /// <summary>A multi-animation file's place in line for the multi pool.</summary>
    internal sealed class Turn(Behaviour owner, long bytes)
    {
        public Behaviour Owner { get; } = owner;

        public long Bytes { get; } = bytes;
    }
}

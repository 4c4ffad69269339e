using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar.Gif;
using Player;
using static Benchmarks.Gif.ReportOptions;

namespace Benchmarks.Gif;

/// <summary>
/// The main thread's frame time of the Player's demo (two capturing rooms with a role each) on the
/// headless device while a GIF encodes on the recorder's encoding job, against the same demo with
/// no encode, as a ratio measured in one run: stretches without and with an encode alternate, so
/// the shared machine's load falls on both alike. Warm-up repetitions, shown but counted nowhere,
/// run first, so the summary holds no frames of code still being compiled.
/// </summary>
internal static class FrameUnderEncodeReport
{
    private const float Delta = 1f / 60f;

    /// <summary>
    /// Repetitions run and shown before the measured ones: the first stretches of a run still
    /// compile and promote the demo's and the encoder's code, which slows the frames without an
    /// encode most, and after one repetition they still run slower than later.
    /// </summary>
    private const int WarmUpRepetitions = 2;

    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 300);
        int size = IntOption(args, "--size", 640);
        int reps = IntOption(args, "--reps", 3);
        int baselineFrames = IntOption(args, "--baseline", 150);
        if (FindContent() is not { } content)
        {
            return 2;
        }

        // The console would otherwise take every log line of the demo.
        NativePvLogListener.ConsoleMessage = _ => { };
        World.Reset();
        GraphicsDevice.Current = new HeadlessDevice(1280, 720);
        Resources.ContentRoot = content;
        OrvyAvatarBootScene.Build();
        var host = DemoHost.Start(new HostView(null));
        for (int i = 0; i < 120; i++)
        {
            World.Step(Delta);
        }
        if (host.RolesShown != 2)
        {
            Console.Error.WriteLine("the demo did not show its two roles");
            return 1;
        }

        var source = GifSource.Make(size, frames);
        var queue = new FixedSizedQueue<GifFrame>(frames);
        foreach (var frame in source)
        {
            queue.Enqueue(frame);
        }
        var output = Path.Combine(Path.GetTempPath(), "frame-under-encode.gif");

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"demo frames on the headless device, {Environment.ProcessorCount} cores; encode: {frames} frames of {size}x{size}, {reps} repetitions"));
        Console.WriteLine($"{"rep",4}{"no encode ms",14}{"encoding ms",13}{"ratio",8}{"encode s",10}{"frames",8}");
        double quietSum = 0, busySum = 0;
        int quietCount = 0, busyCount = 0;
        var ratios = new List<double>();
        var encodes = new List<double>();
        for (int warm = 1; warm <= WarmUpRepetitions; warm++)
        {
            var w = Repetition(baselineFrames, queue, output);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"w" + warm,4}{w.Quiet,14:F3}{w.Busy,13:F3}{w.Busy / w.Quiet,8:F3}{w.Encode,10:F2}{w.BusyCount,8}  (warm-up, not counted)"));
        }
        for (int rep = 1; rep <= reps; rep++)
        {
            var (q, quietN, b, busyN, encode) = Repetition(baselineFrames, queue, output);
            quietSum += q * quietN;
            quietCount += quietN;
            busySum += b * busyN;
            busyCount += busyN;
            ratios.Add(b / q);
            encodes.Add(encode);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rep,4}{q,14:F3}{b,13:F3}{b / q,8:F3}{encode,10:F2}{busyN,8}"));
        }
        ratios.Sort();
        encodes.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all: {quietSum / quietCount:F3} ms without, {busySum / busyCount:F3} ms while encoding; ratio {busySum / busyCount / (quietSum / quietCount):F3} (median of reps {ratios[ratios.Count / 2]:F3}); encode median {encodes[encodes.Count / 2]:F2} s"));
        File.Delete(output);
        return 0;
    }

    /// <summary>
    /// One repetition: <paramref name="baselineFrames"/> frames without an encode, the frames while
    /// the queued GIF encodes, then as many without again. The mean frame time in ms without (both
    /// quiet stretches) and while encoding, their frame counts, and the encode's time in seconds.
    /// </summary>
    private static (double Quiet, int QuietCount, double Busy, int BusyCount, double Encode) Repetition(int baselineFrames, FixedSizedQueue<GifFrame> queue, string output)
    {
        var (quiet, quietN) = Frames(baselineFrames, () => false);
        int done = 0;
        var worker = new GeneratorWorker(true, 38, ThreadPriority.BelowNormal, queue, output, () => Volatile.Write(ref done, 1));
        var clock = Stopwatch.StartNew();
        worker.Start();
        var (busy, busyN) = Frames(int.MaxValue, () => Volatile.Read(ref done) == 1);
        double encode = clock.Elapsed.TotalSeconds;
        var (after, afterN) = Frames(baselineFrames, () => false);
        return ((quiet + after) / (quietN + afterN), quietN + afterN, busy / busyN, busyN, encode);
    }

    /// <summary>Steps frames until <paramref name="stop"/> holds or <paramref name="max"/> frames ran; the summed step time in ms and the count.</summary>
    private static (double Ms, int Count) Frames(int max, Func<bool> stop)
    {
        double total = 0;
        int count = 0;
        var clock = new Stopwatch();
        while (count < max && !stop())
        {
            clock.Restart();
            World.Step(Delta);
            total += clock.Elapsed.TotalMilliseconds;
            count++;
        }
        return (total, Math.Max(count, 1));
    }
}

using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;
using Player;

namespace Benchmarks.Frame;

/// <summary>
/// Steady frames of the headless Player's demo host with a given number of rooms: the mean and
/// median milliseconds per frame and how much of it went to clearing targets, to the Deform stage
/// and to the rest of the Render stage. One room count per process (the runtime's statics belong
/// to one boot); <c>bench/frame.sh</c> runs every count, for the old commit and this one in turn.
/// </summary>
internal static class FrameReport
{
    private const float Delta = 1f / 60f;

    public static int Run(string[] args)
    {
        int rooms = IntOption(args, "--rooms", 2);
        int frames = IntOption(args, "--frames", 300);
        int warmup = IntOption(args, "--warmup", 120);
        string label = StringOption(args, "--label", "this");
        if (StringOption(args, "--content", "") is { Length: > 0 } content)
        {
            Resources.ContentRoot = Path.GetFullPath(content);
        }

        var device = new TimingDevice(new HeadlessDevice(1280, 720));
        GraphicsDevice.Current = device;
        OrvyAvatarBootScene.Build();
        var host = DemoHost.Start(new HostView(null), rooms);

        var entry = Stopwatch.StartNew();
        for (int i = 0; i < 600 && host.RolesShown < rooms; i++)
        {
            World.Step(Delta);
        }
        double entryMs = entry.Elapsed.TotalMilliseconds;
        if (host.RolesShown < rooms)
        {
            Console.Error.WriteLine($"frame: only {host.RolesShown} of {rooms} roles appeared.");
            return 1;
        }
        for (int i = 0; i < warmup; i++)
        {
            World.Step(Delta);
        }

        // Marks at the end of LateUpdate, of Deform and of Render: added now, after the render
        // system's own handlers, so they run last in their stages.
        long lateEnd = 0, deformEnd = 0, renderEnd = 0;
        World.Current.AddStageHandler(FrameStage.LateUpdate, () => lateEnd = Stopwatch.GetTimestamp());
        World.Current.AddStageHandler(FrameStage.Deform, () => deformEnd = Stopwatch.GetTimestamp());
        World.Current.AddStageHandler(FrameStage.Render, () => renderEnd = Stopwatch.GetTimestamp());

        var frameMs = new double[frames];
        double deform = 0, render = 0, clear = 0;
        device.TakeClearTicks();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            World.Step(Delta);
            frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            deform += Ms(deformEnd - lateEnd);
            double clearMs = Ms(device.TakeClearTicks());
            clear += clearMs;
            render += Ms(renderEnd - deformEnd) - clearMs;
        }

        double mean = frameMs.Average();
        Array.Sort(frameMs);
        double median = frameMs[frames / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-6} rooms {rooms}: {mean,7:F2} ms/frame (median {median:F2}); clear {clear / frames:F2} ms ({Share(clear / frames, mean)}), deform {deform / frames:F2} ms ({Share(deform / frames, mean)}), render {render / frames:F2} ms ({Share(render / frames, mean)}); entry frames {entryMs:F0} ms"));
        Application.Quit();
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(root);
        }
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Share(double part, double whole) => (part / whole).ToString("P0", CultureInfo.InvariantCulture);

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string StringOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

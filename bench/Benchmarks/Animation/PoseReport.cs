using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Animation;

/// <summary>
/// The animator's pose update of <see cref="PoseBenchmarks"/> in nanoseconds per bone per layer
/// (60 bones, three layers) and per sampled bone-layer (120 of them), steady and with every
/// layer fading: the best of many short batches, which a noisy machine disturbs least.
/// </summary>
internal static class PoseReport
{
    public static int Run(string[] args)
    {
        Console.WriteLine("animator pose update, 60 bones, three layers (120 sampled bone-layers), best of 300 batches of 200 frames");
        foreach (bool fading in new[] { false, true })
        {
            var evaluator = PoseBenchmarks.Make(fading);
            double best = double.MaxValue;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int batch = 0; batch < (Environment.GetEnvironmentVariable("POSE_LONG") is null ? 300 : 6000); batch++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < 200; i++) evaluator.Update(1f / 60f);
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / 200);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(fading ? "all layers fading" : "steady"),-18} {best / 1000:F2} us a frame, {best / (60 * 3):F1} ns per bone per layer, {best / PoseBenchmarks.SampledBoneLayers:F1} ns per sampled bone-layer, {allocated} bytes allocated"));
        }
        return 0;
    }
}

/*
 * Measures deformation throughput and prints it as text. Run reads the options and builds one
 * ReferenceWorkload that every measurement shares, then alternates Ours, which loops in-process
 * deformers on threads, with Reference, which starts an external program and parses the number it
 * prints; Line formats both rates. Afterwards DeformStage drives whole world frames with eight
 * skinned roles and yields milliseconds instead, on one worker and on all cores. DeformStage
 * replaces the current world and graphics device as it goes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Rendering;

/// <summary>
/// Our deformer against the C reference loop on the reference workload, in vertices per second,
/// on one core and on all cores (one deformer per thread), each figure the best of a few
/// repetitions taken in turn with the other's. <c>bench/deform.sh</c> builds the C loop and runs this.
/// </summary>
internal static class DeformReport
{
    /// <summary>
    /// Without --reference the C program is not started: its rates stay 0 and Line prints dashes
    /// for them.
    /// </summary>
    public static int Run(string[] args)
    {
        string reference = StringOption(args, "--reference", "");
        int reps = int.Parse(StringOption(args, "--reps", "3"), CultureInfo.InvariantCulture);
        double seconds = double.Parse(StringOption(args, "--seconds", "1"), CultureInfo.InvariantCulture);
        int cores = Environment.ProcessorCount;
        var work = new ReferenceWorkload();

        // Rates keep the maximum over the repetitions because interference from other work only
        // slows a run; the stage times further down keep the minimum for the same reason.
        double oursOne = 0, oursAll = 0, cOne = 0, cAll = 0;
        for (int r = 0; r < reps; r++)
        {
            oursOne = Math.Max(oursOne, Ours(work, 1, seconds));
            if (reference.Length > 0) cOne = Math.Max(cOne, Reference(reference, 1, seconds));
            oursAll = Math.Max(oursAll, Ours(work, cores, seconds));
            if (reference.Length > 0) cAll = Math.Max(cAll, Reference(reference, cores, seconds));
        }

        Console.WriteLine($"deformer, reference workload ({ReferenceWorkload.VertexCount} vertices, {ReferenceWorkload.BoneCount} bones, {ReferenceWorkload.Influences} influences, {ReferenceWorkload.ActiveShapes} of {ReferenceWorkload.ShapeCount} shapes), best of {reps}, {cores} cores");
        Console.WriteLine($"{"",-12}{"ours M vertices/s",20}{"C M vertices/s",18}{"ours / C",10}");
        Line("one core", oursOne, cOne);
        Line("all cores", oursAll, cAll);

        double one = double.MaxValue, all = double.MaxValue;
        for (int r = 0; r < reps; r++)
        {
            one = Math.Min(one, DeformStage(work, 8, 1));
            all = Math.Min(all, DeformStage(work, 8, cores));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Deform stage, 8 roles of the workload: {one:F2} ms on one thread, {all:F2} ms on {cores}: {one / all:F2}x"));
        return 0;
    }

    /// <summary>Median milliseconds of the Deform stage over frames in which every role's bones moved.</summary>
    private static double DeformStage(ReferenceWorkload work, int roles, int workers)
    {
        World.Reset();
        GraphicsDevice.Current = new HeadlessDevice(64, 64);
        new SceneObject("camera").AddComponent<Camera>().CullingMask = -1;
        var allBones = new List<Transform>();
        for (int r = 0; r < roles; r++)
        {
            var root = new SceneObject("role" + r);
            var bones = new Transform?[ReferenceWorkload.BoneCount];
            for (int b = 0; b < bones.Length; b++)
            {
                var bone = new SceneObject("bone" + b).Transform;
                bone.SetParent(root.Transform, false);
                bones[b] = bone;
                allBones.Add(bone);
            }
            var renderer = root.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = work.Mesh;
            renderer.Bones = bones;
            for (int s = 0; s < work.Weights.Length; s++) renderer.SetBlendShapeWeight(s, work.Weights[s]);
        }
        RenderSystem.For(World.Current).DeformWorkers = workers;
        // One handler per stage records a timestamp, and a sample is the time from LateUpdate's to
        // Deform's, which leaves the rest of the frame out.
        long lateEnd = 0, deformEnd = 0;
        World.Current.AddStageHandler(FrameStage.LateUpdate, () => lateEnd = Stopwatch.GetTimestamp());
        World.Current.AddStageHandler(FrameStage.Deform, () => deformEnd = Stopwatch.GetTimestamp());
        // Frames 0 to 59 only warm up; frame 60 fills times[0] and frame 259 fills times[199].
        const int warm = 60, frames = 200;
        var times = new double[frames];
        for (int f = 0; f < warm + frames; f++)
        {
            // The angle cycles from 0 to 0.19 radians and then drops back to 0, so it differs from
            // the previous frame's and every bone has really turned.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f * (f % 20));
            foreach (var bone in allBones) bone.LocalRotation = turn;
            World.Step(1f / 60f);
            if (f >= warm) times[f - warm] = (deformEnd - lateEnd) * 1000.0 / Stopwatch.Frequency;
        }
        World.Reset();
        Array.Sort(times);
        // With 200 sorted samples this is index 100, the upper of the two middle ones.
        return times[frames / 2];
    }

    /// <summary>
    /// Rates of 50e6 and 40e6 print as 50.0, 40.0 and 1.25x; a C rate of 0 means it was not
    /// measured.
    /// </summary>
    private static void Line(string what, double ours, double c) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-12}{ours / 1e6,20:F1}{(c > 0 ? (c / 1e6).ToString("F1", CultureInfo.InvariantCulture) : "-"),18}{(c > 0 ? (ours / c).ToString("F2", CultureInfo.InvariantCulture) + "x" : "-"),10}"));

    /// <summary>Vertices per second over <paramref name="threads"/> threads, each deforming into its own deformer.</summary>
    private static double Ours(ReferenceWorkload work, int threads, double seconds)
    {
        long frames = 0;
        // The workers and the caller meet here twice: once when each deformer has done its untimed
        // first call, and again after stopAt is set. Without the second meeting a worker could
        // read the initial 0 and leave its loop at once.
        using var ready = new Barrier(threads + 1);
        var stopAt = 0L;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                var deformer = new SkinDeformer();
                bool flip = false;
                deformer.Deform(work.Mesh, work.Weights, work.PoseA, skinning: true);
                ready.SignalAndWait();
                ready.SignalAndWait();
                long done = 0;
                while (Stopwatch.GetTimestamp() < Volatile.Read(ref stopAt))
                {
                    // The untimed call used PoseA, so the loop starts with PoseB and no two
                    // consecutive calls get the same pose.
                    flip = !flip;
                    deformer.Deform(work.Mesh, work.Weights, flip ? work.PoseB : work.PoseA, skinning: true);
                    done++;
                }
                Interlocked.Add(ref frames, done);
            }) { IsBackground = true };
            workers[t].Start();
        }
        ready.SignalAndWait();
        long start = Stopwatch.GetTimestamp();
        Volatile.Write(ref stopAt, start + (long)(seconds * Stopwatch.Frequency));
        ready.SignalAndWait();
        foreach (var w in workers) w.Join();
        // A deformation begun before the deadline is finished and counted, so the time is taken
        // after the joins rather than assumed to equal seconds. For example, 5,000 deformations in
        // 1.001 s give about 49.95 million vertices per second.
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return frames * (double)ReferenceWorkload.VertexCount / elapsed;
    }

    /// <summary>
    /// The program receives the thread count and the seconds as its two arguments and must print
    /// one invariant-culture number, already in vertices per second; other output makes the parse
    /// throw.
    /// </summary>
    private static double Reference(string program, int threads, double seconds)
    {
        var info = new ProcessStartInfo(program, [threads.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        // Reading to the end comes before the wait, since a child blocked on a full output pipe
        // would not exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the argument after the name, or the fallback when the name is absent or comes last.
    /// </summary>
    private static string StringOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

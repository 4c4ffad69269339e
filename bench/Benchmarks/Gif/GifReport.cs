/*
 * Times the GIF encoder phase by phase and as a whole, then sets its file beside those of two
 * outside tools in console tables. Run reads the options and calls RunSize for each frame size;
 * RunSize makes the frames, times each phase through Best and throws if the fast and plain files
 * differ. The outside tools read one raw RGB file from the work folder and are started through
 * Tool and RunProcess. Psnr has ffmpeg decode each finished file and compares the result with the
 * display frames, so without ffmpeg that column is NaN.
 */
using System.Diagnostics;
using System.Globalization;
using OrvyAvatar.Gif;
using static Benchmarks.Gif.ReportOptions;

namespace Benchmarks.Gif;

/// <summary>
/// One run that times the encoder's phases (organised for speed and done plainly), the whole
/// encoder, and the same frames through ImageMagick and ffmpeg, and measures the PSNR of every
/// file's decoded frames against the frames as they should look. Timings are only compared with
/// each other, never as absolute figures.
/// </summary>
internal static class GifReport
{
    /// <summary>
    /// Shared by our encoder and ffmpeg; ImageMagick gets the same rate as a rounded delay.
    /// </summary>
    private const float FrameRate = 38f;

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var noTools = args.Contains("--no-tools");
        var frameCount = IntOption(args, "--frames", 100);
        // Needs to be at least 1: the whole-file runs write the two files that RunSize compares
        // afterwards. An explicit --reps overrides the single repetition of --quick.
        var reps = IntOption(args, "--reps", quick ? 1 : 3);
        var sizes = StringOption(args, "--sizes", "640,240").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var work = StringOption(args, "--work", Path.Combine(Path.GetTempPath(), "gif-bench"));
        Directory.CreateDirectory(work);

        var im = noTools ? null : FindTool("convert-im6.q16");
        var ffmpeg = noTools ? null : FindTool("ffmpeg");
        Console.WriteLine($"GIF encoder: {frameCount} frames, {reps} repetition(s), best time kept, {Environment.ProcessorCount} cores");
        Console.WriteLine($"ImageMagick: {im ?? "not found"}; ffmpeg: {ffmpeg ?? "not found"}");

        foreach (var size in sizes)
            RunSize(size, frameCount, reps, quick, work, im, ffmpeg);
        return 0;
    }

    private static void RunSize(int size, int count, int reps, bool quick, string work, string? im, string? ffmpeg)
    {
        Console.WriteLine();
        Console.WriteLine($"== {count} frames of {size}x{size} ==");
        var frames = GifSource.Make(size, count);
        // The cast comes first, so the whole product is taken in double and cannot overflow int.
        // 100 frames of 640x640 give 40.96.
        var megapixels = (double)size * size * count / 1e6;

        // Phases, fast against plain (LZW: against the 5003-entry hash table on one thread). Plain mapping costs seconds per run, so it runs once in quick mode.
        var palette = Best(reps, () => Palette(frames, GifTuning.Fast));
        var palettePlain = Best(reps, () => Palette(frames, GifTuning.Plain));
        var map = Best(reps, () => Map(frames, GifTuning.Fast, out _));
        // As every file did before the memos were kept: a fresh mapping, faulted in while it maps.
        var mapFresh = Best(reps, () => Map(frames, GifTuning.Fast, out _, freshMemo: true));
        // Stays at one run under --quick even when --reps asks for more.
        var mapPlain = Best(quick ? 1 : reps, () => Map(frames, GifTuning.Plain, out _));
        // An untimed run that keeps its indices, so that every LZW timing below compresses the
        // same data.
        Map(frames, GifTuning.Fast, out var indices);
        // The one-thread classic table is the baseline of both LZW rows, so the speed-up of the
        // all-threads row combines the gain from the table with the gain from the threads.
        var lzwClassic = Best(reps, () => Lzw(indices, 1, classic: true));
        var lzw = Best(reps, () => Lzw(indices, 1, classic: false));
        var lzwThreads = Best(reps, () => Lzw(indices, Environment.ProcessorCount, classic: false));

        var ours = Path.Combine(work, $"ours-{size}.gif");
        // Each repetition overwrites the same file, and the last one stays on disk for the
        // comparison below and for the size and PSNR columns.
        var whole = Best(reps, () => EncodeFile(frames, GifTuning.Fast, ours));
        var wholePlain = Best(quick ? 1 : reps, () => EncodeFile(frames, GifTuning.Plain, Path.Combine(work, $"plain-{size}.gif")));
        // The tunings may differ in speed but not in output. A single differing byte ends the
        // report before any table is printed, since the timings would then be of unequal work.
        if (!File.ReadAllBytes(ours).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(work, $"plain-{size}.gif"))))
            throw new InvalidOperationException("The fast and the plain encoder wrote different files.");

        Console.WriteLine($"{"phase",-28}{"ms/frame",10}{"MP/s",10}{"plain ms/frame",16}{"speed-up",10}");
        Row("palette (1 frame in 6)", palette, palettePlain);
        Row("map to palette", map, mapPlain);
        Row("map, fresh memo", mapFresh, mapPlain);
        Row("LZW, 1 thread", lzw, lzwClassic);
        Row("LZW, all threads", lzwThreads, lzwClassic);
        Row("whole file", whole, wholePlain);

        // Both times are milliseconds for all the frames together. With 100 frames of 640x640, 500
        // ms fast and 2000 ms plain print as 5.000 ms/frame, 40.96 / 0.5 = 81.9 MP/s, 20.000 plain
        // ms/frame and 4.0x.
        void Row(string name, double fast, double plain) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-28}{fast / count,10:F3}{megapixels / (fast / 1000),10:F1}{plain / count,16:F3}{plain / fast,9:F1}x"));

        if (im is null && ffmpeg is null)
            return;

        // The others get the frames as they should look on screen: the linear frames through the
        // same curve our palette is written with.
        var display = new byte[frames.Length][];
        // Each iteration writes its own slot, so the threads need no lock. The arrays serve twice:
        // as input for the other encoders and as the reference for PSNR.
        Parallel.For(0, frames.Length, i => display[i] = GifSource.DisplayRgb(frames[i]));
        var raw = Path.Combine(work, $"source-{size}.rgb");
        // The file is bare pixel bytes without a header, which is why both command lines below
        // must state size and depth. It is closed before either tool starts, so the tools see all
        // of it.
        using (var file = File.Create(raw))
            foreach (var d in display)
                file.Write(d);

        // ImageMagick takes its delay in whole hundredths of a second: 100 / 38 = 2.63 becomes 3.
        var delay = (int)MathF.Round(100f / FrameRate);
        var results = new List<(string Name, double Ms, string Path)> { ("ours", whole, ours) };
        if (im is not null)
        {
            var path = Path.Combine(work, $"im-{size}.gif");
            // The time of an outside tool includes starting its process and reading the raw file,
            // while ours encodes frames already in memory.
            var ms = Best(reps, () => Tool(im, $"-size {size}x{size} -depth 8 -delay {delay} -loop 0 rgb:{raw} {path}"));
            results.Add(("ImageMagick", ms, path));
        }
        if (ffmpeg is not null)
        {
            // The stream is split because palettegen consumes one copy to build the palette and
            // paletteuse needs the other to draw with it. No shell is involved, so the brackets
            // and semicolons need no quoting. The -y lets each repetition overwrite the file of
            // the one before.
            var path = Path.Combine(work, $"ffmpeg-{size}.gif");
            var ms = Best(reps, () => Tool(ffmpeg,
                $"-v error -y -f rawvideo -pix_fmt rgb24 -s {size}x{size} -framerate {FrameRate.ToString(CultureInfo.InvariantCulture)} -i {raw} " +
                $"-filter_complex [0:v]split[a][b];[a]palettegen[p];[b][p]paletteuse -loop 0 {path}"));
            results.Add(("ffmpeg", ms, path));
        }

        Console.WriteLine($"{"encoder",-14}{"ms/frame",10}{"MP/s",10}{"time / ours",13}{"bytes",12}{"PSNR dB",10}");
        foreach (var (name, ms, path) in results)
        {
            // Decoding happens outside the clocks, so it adds nothing to the times shown.
            var psnr = ffmpeg is null ? double.NaN : Psnr(ffmpeg, path, display, size);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-14}{ms / count,10:F3}{megapixels / (ms / 1000),10:F1}{ms / whole,12:F1}x{new FileInfo(path).Length,12}{psnr,10:F2}"));
        }
        if (ffmpeg is null)
            Console.WriteLine("(PSNR needs ffmpeg to decode the files)");
    }

    private static double Palette(GifFrame[] frames, GifTuning tuning)
    {
        var encoder = new GifEncoder(0, 20, tuning);
        var clock = Stopwatch.StartNew();
        encoder.BuildPalette(frames);
        // Read before Abort, so that handing the memo back is not counted.
        var ms = clock.Elapsed.TotalMilliseconds;
        // The colour memo goes back to its pool, as a written file's does.
        encoder.Abort();
        return ms;
    }

    private static double Map(GifFrame[] frames, GifTuning tuning, out byte[][] indices, bool freshMemo = false)
    {
        // Has to come before the encoder is made, so that no idle memo from an earlier run is left
        // in the pool for it to take up.
        if (freshMemo)
            IndexMemoPool.FreeIdle();
        var encoder = new GifEncoder(0, 20, tuning);
        encoder.BuildPalette(frames);
        // One byte per pixel, allocated before the clock starts, as the palette is built before it
        // too: the time covers the MapFrame calls alone.
        indices = frames.Select(f => new byte[f.Width * f.Height]).ToArray();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames.Length; i++)
            encoder.MapFrame(frames[i], indices[i]);
        var ms = clock.Elapsed.TotalMilliseconds;
        encoder.Abort();
        return ms;
    }

    private static double Lzw(byte[][] indices, int threads, bool classic)
    {
        var clock = Stopwatch.StartNew();
        // Each frame is compressed by an encoder of its own, so frames can run side by side in any
        // order. The output is thrown away, which keeps disk speed out of the figure.
        Parallel.For(0, indices.Length, new ParallelOptions { MaxDegreeOfParallelism = threads },
            i => new LzwEncoder(0, 0, indices[i], 8) { ClassicTable = classic }.Encode(Stream.Null));
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double EncodeFile(GifFrame[] frames, GifTuning tuning, string path)
    {
        // The clock starts before the encoder is built and stops after Finish, so creating and
        // writing the file is included. The palette is built from all the frames before the first
        // one is added.
        var clock = Stopwatch.StartNew();
        var encoder = new GifEncoder(0, 20, tuning);
        encoder.SetFrameRate(FrameRate);
        encoder.Start(path);
        encoder.BuildPalette(frames);
        foreach (var frame in frames)
            encoder.AddFrame(frame);
        encoder.Finish();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Returns the run time in milliseconds. A non-zero exit code throws with the tool's error
    /// text, so a failed run cannot pass for a fast one.
    /// </summary>
    internal static double Tool(string exe, string arguments)
    {
        var clock = Stopwatch.StartNew();
        var (status, _, error) = RunProcess(exe, arguments, captureOutput: false);
        if (status != 0)
            throw new InvalidOperationException($"{exe} failed ({status}): {error}");
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>PSNR over all frames and channels of a file decoded by ffmpeg, against the display frames.</summary>
    internal static double Psnr(string ffmpeg, string gif, byte[][] display, int size)
    {
        // Passthrough keeps ffmpeg from repeating or dropping frames to fit a rate, so decoded
        // frame f lines up with display[f].
        var (status, decoded, error) = RunProcess(ffmpeg, $"-v error -i {gif} -fps_mode passthrough -f rawvideo -pix_fmt rgb24 -", captureOutput: true);
        var frameBytes = size * size * 3;
        // The length check also guards the indexing below. At 240x240 a frame is 172,800 bytes, so
        // 100 frames must give exactly 17,280,000.
        if (status != 0 || decoded.Length != frameBytes * display.Length)
            throw new InvalidOperationException($"decoding {gif} gave {decoded.Length / frameBytes} frames ({status}): {error}");
        double squares = 0;
        for (var f = 0; f < display.Length; f++)
        {
            var source = display[f];
            for (var i = 0; i < frameBytes; i++)
            {
                // Subtracting bytes gives an int from -255 to 255, so negative differences do not
                // wrap.
                var d = decoded[f * frameBytes + i] - source[i];
                squares += d * d;
            }
        }
        var mse = squares / ((double)frameBytes * display.Length);
        // A mean squared error of 65.025 gives 65025 / 65.025 = 1000, which is 30 dB. Identical
        // pictures have no error and are reported as infinity.
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    private static (int Status, byte[] Output, string Error) RunProcess(string exe, string arguments, bool captureOutput)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments are cut at every space and quotes have no meaning here, so no path in the
        // string may contain a space; that includes the folder given with --work.
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {exe}");
        // Error text is read in the background while standard output is drained below. Reading one
        // pipe to its end before the other could hang both processes once the unread pipe filled
        // up.
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        if (captureOutput)
            process.StandardOutput.BaseStream.CopyTo(output);
        else
            process.StandardOutput.BaseStream.CopyTo(Stream.Null);
        // Reached once the tool has closed its output. The exit code can be read only after the
        // process has ended, and error.Result then waits for the rest of the error text.
        process.WaitForExit();
        return (process.ExitCode, output.ToArray(), error.Result);
    }

    internal static string? FindTool(string name)
    {
        // Takes the first match in PATH order, with the ':' separator of Unix systems. It checks
        // that the file exists, not that it can be run; null makes the callers leave the tool out.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>
    /// Keeps the minimum because other load on the machine adds time to a run: 12.1, 11.4 and 11.9
    /// ms give 11.4. With no repetitions it returns double.MaxValue.
    /// </summary>
    private static double Best(int reps, Func<double> run)
    {
        var best = double.MaxValue;
        for (var i = 0; i < reps; i++)
            best = Math.Min(best, run());
        return best;
    }

    private static string StringOption(string[] args, string name, string fallback)
    {
        // An option standing last, without a value, gives the fallback. Whatever follows the name
        // is taken as its value, even another option: "--work --quick" yields "--quick".
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

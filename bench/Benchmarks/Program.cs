using BenchmarkDotNet.Running;

namespace Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        // "gif" runs the encoder's comparison report (with the other encoders) instead of BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "gif")
        {
            Environment.ExitCode = Gif.GifReport.Run(args[1..]);
            return;
        }
        // "frame" runs the headless demo host's frame report for one room count.
        if (args.Length > 0 && args[0] == "frame")
        {
            Environment.ExitCode = Frame.FrameReport.Run(args[1..]);
            return;
        }
        // "deform" runs the deformer against the C reference loop (its path after --reference).
        if (args.Length > 0 && args[0] == "deform")
        {
            Environment.ExitCode = Rendering.DeformReport.Run(args[1..]);
            return;
        }
        // "pose" prints the animator's pose update per bone and layer.
        if (args.Length > 0 && args[0] == "pose")
        {
            Environment.ExitCode = Animation.PoseReport.Run(args[1..]);
            return;
        }
        // "frame-under-encode" times the demo's frames while a GIF encodes, against no encode.
        if (args.Length > 0 && args[0] == "frame-under-encode")
        {
            Environment.ExitCode = Gif.FrameUnderEncodeReport.Run(args[1..]);
            return;
        }
        // "recording-psnr" measures a demo role recording's fidelity (OpenGL, needs a display).
        if (args.Length > 0 && args[0] == "recording-psnr")
        {
            Environment.ExitCode = Gif.RecordingPsnrReport.Run(args[1..]);
            return;
        }
        // "role-entry" times the demo role's first and warm entry (one process each run).
        if (args.Length > 0 && args[0] == "role-entry")
        {
            Environment.ExitCode = Runtime.RoleEntryReport.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

/*
 * Films the demo room and prints file size and PSNR for GIFs made from that footage. Run sets up
 * the graphics device and the host, lets the world settle, and renders each frame once into a
 * half-float target, from which it takes both the linear and the display-encoded version. Encode
 * writes one GIF from each, and Row measures every file against the same display-encoded
 * reference. Outside encoders get that reference as a raw RGB file and run through GifReport's
 * helpers.
 */
using System.Globalization;
using Avatar.Tests.Gif;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Gl;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using Player;
using static Benchmarks.Gif.ReportOptions;

namespace Benchmarks.Gif;

/// <summary>
/// How faithful a recording of the demo role is: the first demo room's camera is filmed on the
/// OpenGL device as the recorder films it, and each frame is kept twice, read back as 8-bit linear
/// values (encoded with the palette curve, as recordings once were) and display-encoded before the
/// 8-bit cut (as the recorder does now, encoded as it is). The PSNR of each decoded file is taken
/// against the display-encoded picture, and ImageMagick's and ffmpeg's files of that picture are
/// measured the same way when the tools are installed.
/// </summary>
internal static class RecordingPsnrReport
{
    /// <summary>
    /// World time per step, in seconds. The playback rate written to the files is set separately,
    /// so it does not affect what is filmed.
    /// </summary>
    private const float Delta = 1f / 30f;

    public static int Run(string[] args)
    {
        int count = IntOption(args, "--frames", 60);
        int size = IntOption(args, "--size", 640);
        string work = Path.Combine(Path.GetTempPath(), "gif-recording-psnr");
        Directory.CreateDirectory(work);
        // FindContent has already printed its message when it returns null, so the exit code is
        // all that is left to give.
        if (FindContent() is not { } content)
        {
            return 2;
        }

        NativePvLogListener.ConsoleMessage = _ => { };
        using var context = GlContext.Open(GlContext.DefaultWidth, GlContext.DefaultHeight, "recording-psnr", hidden: true);
        var device = new OpenGlDevice(context);
        // The device and the content root are set before the scene is built and the host started,
        // and before the render targets and the shader below are created.
        GraphicsDevice.Current = device;
        Resources.ContentRoot = content;
        OrvyAvatarBootScene.Build();
        DemoHost.Start(new HostView(null));
        // 150 steps of 1/30 s let five seconds of world time pass before the first frame is kept.
        for (int i = 0; i < 150; i++)
        {
            Step(context);
        }

        var camera = RoomManager._orvyAvatarRooms.Values.First().avatarRoomComponent!.GetCamera()!;
        // Half-float texels keep finer steps than 8 bits, so the display encoding below works on
        // values that have not yet been cut.
        var linearTarget = new RenderTexture(size, size, 16, RenderTextureFormat.RGBAHalf, "psnr_linear");
        var displayTarget = new RenderTexture(size, size, 0, RenderTextureFormat.RGBA8, "psnr_display");
        var encode = new Material(Shader.Find(BuiltinShaders.DisplayEncode)!);
        var linear = new GifFrame[count];
        var display = new GifFrame[count];
        for (int f = 0; f < count; f++)
        {
            Step(context);
            // The camera is lent to the report for one extra render and gets its own target back
            // before the next Step.
            var own = camera.TargetTexture;
            camera.TargetTexture = linearTarget;
            camera.Render();
            camera.TargetTexture = own;
            // Both versions come from the same render, so they differ in where the 8-bit cut falls
            // and not in scene content: here the curve is applied first, whereas the linear frame
            // is cut on read-back.
            Graphics.Blit(linearTarget, displayTarget, encode);
            linear[f] = TopFirst(linearTarget.ReadPixels(), size);
            display[f] = TopFirst(displayTarget.ReadPixels(), size);
        }

        // The display frames are the yardstick for every file. The display-encoded GIF therefore
        // shows the loss of the GIF encoding, while the linear one also carries the loss of its
        // early 8-bit cut.
        var reference = display.Select(Rgb).ToArray();
        GlImageFile.WritePng(Path.Combine(work, "display-frame0.png"), display[0].Pixels, size, size, bottomRowFirst: false);
        var before = Path.Combine(work, "linear-palette-curve.gif");
        var after = Path.Combine(work, "display-encoded.gif");
        Encode(linear, GifFrameEncoding.Linear, before);
        Encode(display, GifFrameEncoding.Display, after);

        var ffmpeg = GifReport.FindTool("ffmpeg");
        var im = GifReport.FindTool("convert-im6.q16");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"demo role recording: {count} frames of {size}x{size} on the OpenGL device; PSNR against the display-encoded picture"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"file",-40}{"bytes",10}{"PSNR dB",10}"));
        Row("ours, 8-bit linear + palette curve", before, ffmpeg, reference, size);
        Row("ours, display-encoded before the cut", after, ffmpeg, reference, size);
        // Our two rows are printed by now, since Row can decode our files without ffmpeg; with
        // neither tool there is nothing more to measure.
        if (im is null && ffmpeg is null)
        {
            Console.WriteLine("(ImageMagick and ffmpeg not found: bench/gif.sh installs them)");
            return 0;
        }

        var raw = Path.Combine(work, "display.rgb");
        // Closed before the tools start, so they read complete data. It has no header, hence the
        // size and depth on the command lines.
        using (var file = File.Create(raw))
        {
            foreach (var frame in reference)
            {
                file.Write(frame);
            }
        }
        if (im is not null)
        {
            var path = Path.Combine(work, "imagemagick.gif");
            // A delay of 3 hundredths of a second is the nearest whole step to 38 frames per
            // second (100 / 38 = 2.63).
            GifReport.Tool(im, $"-size {size}x{size} -depth 8 -delay 3 -loop 0 rgb:{raw} {path}");
            Row("ImageMagick", path, ffmpeg, reference, size);
        }
        if (ffmpeg is not null)
        {
            var path = Path.Combine(work, "ffmpeg.gif");
            GifReport.Tool(ffmpeg, $"-v error -y -f rawvideo -pix_fmt rgb24 -s {size}x{size} -framerate 38 -i {raw} " +
                $"-filter_complex [0:v]split[a][b];[a]palettegen[p];[b][p]paletteuse -loop 0 {path}");
            Row("ffmpeg", path, ffmpeg, reference, size);
        }
        return 0;
    }

    /// <summary>One file's size and PSNR, decoded by ffmpeg when present, else by our own reader (which reads our files only).</summary>
    private static void Row(string name, string path, string? ffmpeg, byte[][] reference, int size)
    {
        double psnr;
        if (ffmpeg is not null)
        {
            psnr = GifReport.Psnr(ffmpeg, path, reference, size);
        }
        else
        {
            var gif = GifDecoder.Decode(File.ReadAllBytes(path));
            double squares = 0;
            for (int f = 0; f < reference.Length; f++)
            {
                // A frame's own palette takes precedence over the file's shared one. Each entry is
                // three bytes, so index 5 means bytes 15 to 17.
                var palette = gif.Frames[f].LocalPalette ?? gif.GlobalPalette!;
                var indices = gif.Frames[f].Indices;
                for (int i = 0; i < indices.Length; i++)
                {
                    for (int c = 0; c < 3; c++)
                    {
                        double d = palette[indices[i] * 3 + c] - reference[f][i * 3 + c];
                        squares += d * d;
                    }
                }
            }
            // Counts every channel of every pixel, so each frame has to cover the full picture: 60
            // frames at 640x640 make 73,728,000 samples. The formula is that of GifReport.Psnr,
            // which keeps figures from either decoder comparable.
            double mse = squares / ((double)reference.Length * size * size * 3);
            psnr = mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-40}{new FileInfo(path).Length,10}{psnr,10:F2}"));
    }

    private static void Encode(GifFrame[] frames, GifFrameEncoding encoding, string path)
    {
        // The encoding is set before BuildPalette and AddFrame because it tells the encoder how to
        // read the pixel values in both. It must match how the frames were captured.
        var encoder = new GifEncoder(0, 20) { FrameEncoding = encoding };
        encoder.SetFrameRate(38f);
        encoder.Start(path);
        encoder.BuildPalette(frames);
        foreach (var frame in frames)
        {
            encoder.AddFrame(frame);
        }
        encoder.Finish();
    }

    private static void Step(GlContext context)
    {
        // The world is stepped between BeginFrame and EndFrame, so whatever it draws belongs to
        // one frame of the context.
        context.BeginFrame();
        World.Step(Delta);
        context.EndFrame();
    }

    private static GifFrame TopFirst(byte[] pixels, int size)
    {
        // The pixels are read back bottom row first while a GIF frame starts at the top. The flip
        // changes the caller's array itself, so each read-back may pass through here just once.
        Texture2D.FlipRowsInPlace(pixels, size, size);
        return new GifFrame(size, size, pixels);
    }

    private static byte[] Rgb(GifFrame frame)
    {
        // Drops alpha and applies no curve, because these frames are already display-encoded;
        // GifSource.DisplayRgb, which takes linear frames, has to apply one.
        var rgb = new byte[frame.Width * frame.Height * 3];
        for (int i = 0; i < frame.Width * frame.Height; i++)
        {
            rgb[i * 3] = frame.Pixels[i * 4];
            rgb[i * 3 + 1] = frame.Pixels[i * 4 + 1];
            rgb[i * 3 + 2] = frame.Pixels[i * 4 + 2];
        }
        return rgb;
    }
}

/*
 * Films a row of unlit grey strips with the recorder and counts how many tones survive in the
 * decoded GIF. The body runs on the GL thread through GlThread.Run: it resets the world, installs
 * an OpenGL device, records a few steps, then keeps stepping until the GIF callback delivers a
 * path. World, device, data path and recorder stores are process-wide state, so the finally block
 * clears the stores and world and puts a headless device in place.
 */
using System.Numerics;
using Avatar.Tests.Gif;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using OrvyAvatar.Gif;
using Rendering.Tests.Gl;

namespace Rendering.Tests.Gif;

/// <summary>The GIF recorder on the OpenGL device, where the camera's half-float target holds tones finer than 8 bits.</summary>
[Collection(GlCollection.Name)]
public sealed class GifRecordingTests(GlThread gl)
{
    private const int Strips = 64;
    private const float Darkest = 0f, Brightest = 0.05f;
    private const float Distance = 5f;

    [Fact]
    public void A_recording_of_a_dark_ramp_keeps_its_dark_tones_apart() => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        var data = Directory.CreateTempSubdirectory("gif-ramp-").FullName;
        try
        {
            Application.PersistentDataPath = data;
            GIFPropertyManager.Release();
            StoreWorker.Instance.ClearAll();
            MainThreadExecutor.Init();
            var camera = new SceneObject("RecordCamera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            camera.FieldOfView = 60f;
            // Half of the 60 degree field of view is 30, so at distance 5 the view spans 2 * 5 *
            // tan 30°, about 5.77 units, and the ramp is made as wide.
            AddRamp(width: 2f * Distance * MathF.Tan(30f * MathF.PI / 180f));
            var recorder = camera.SceneObject.AddComponent<Recorder>();
            GIFPropertyManager.SetGifProperty("ramp", new GIFProperty { level = 1, playbackFrameRate = 30 });

            recorder.StartRecord("ramp", camera.Transform.Position);
            World.Step(1f / 30f, 6);
            recorder.StopRecord("ramp");
            string? path = null;
            // The path stays null until the callback reports code 0; another code throws, so a
            // failed recording shows its code instead of a timeout.
            recorder.GenerateGif("ramp", (code, p) => path = code == 0 ? p : throw new InvalidOperationException("the recording failed: " + code));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Encoding finishes over later world steps, so the loop keeps stepping; the time limit
            // turns a hang into a failed assertion.
            while (path is null && clock.Elapsed < HangGuard.Limit)
            {
                Thread.Sleep(10);
                World.Step(1f / 30f);
            }

            Assert.NotNull(path);
            var gif = GifDecoder.Decode(File.ReadAllBytes(path));
            var frame = gif.Frames[0];
            // Strips are as tall as the ramp is wide, so the middle row crosses them.
            var row = frame.Indices.AsSpan((gif.Height / 2) * gif.Width, gif.Width);
            var levels = new HashSet<byte>();
            foreach (var index in row)
            {
                // Palette entries take three bytes, red first; the strips are grey, so red alone
                // tells tones apart.
                levels.Add(gif.GlobalPalette![index * 3]);
            }

            // Linear 0 to 0.05 cut to 8 bits linear holds 14 levels; display-encoded first, each of the 64 strips keeps its own.
            Assert.True(levels.Count >= 30, "distinct output levels across the ramp: " + levels.Count);
        }
        finally
        {
            GIFPropertyManager.Release();
            StoreWorker.Instance.ClearAll();
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
            Directory.Delete(data, recursive: true);
        }
    });

    /// <summary>Vertical strips across <paramref name="width"/> (the camera's view) at <see cref="Distance"/>, from linear <see cref="Darkest"/> at the left to <see cref="Brightest"/> at the right.</summary>
    private static void AddRamp(float width)
    {
        var mesh = new Mesh("strip")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
        };
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        var unlit = Shader.Find(BuiltinShaders.UnlitColor)!;
        for (int i = 0; i < Strips; i++)
        {
            // Dividing by Strips - 1 lets the last strip reach Brightest exactly: i = 63 gives
            // 0.05, in steps of about 0.0008.
            float v = Darkest + (Brightest - Darkest) * i / (Strips - 1);
            var strip = new SceneObject("strip" + i);
            // The half step centres each strip in its slot, so neighbours touch without gaps and
            // the ramp is centred on x = 0.
            strip.Transform.Position = new Vector3(-width / 2 + (i + 0.5f) * width / Strips, 0f, Distance);
            strip.Transform.LocalScale = new Vector3(width / Strips, width, 1f);
            strip.AddComponent<MeshFilter>().SharedMesh = mesh;
            strip.AddComponent<MeshRenderer>().SharedMaterial = new Material(unlit) { Color = new Color(v, v, v, 1f) };
        }
    }
}

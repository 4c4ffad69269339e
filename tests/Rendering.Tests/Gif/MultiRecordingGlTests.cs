/*
 * Records one animation of a red role through GIFRecorder on the OpenGL device and counts red and
 * green pixels in a decoded frame. Green objects are put where the clone will be filmed, so a
 * green pixel means the record camera saw something other than the clone. Role and Quad build the
 * scene; the test then steps the world until the group callback fires and decodes the file named
 * by the other callback. The body runs on the GL thread and its finally block resets the shared
 * engine state.
 */
using System.Numerics;
using Avatar.Tests.Avatar;
using Avatar.Tests.Gif;
using Avatar.Tests.Gif.Recorder;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using OrvyPackage;
using Rendering.Tests.Gl;

namespace Rendering.Tests.Gif;

/// <summary>Multi-animation recording on the OpenGL device: what the record camera films.</summary>
[Collection(GlCollection.Name)]
public sealed class MultiRecordingGlTests(GlThread gl)
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    [Fact]
    public void A_recorded_frame_shows_the_clone_alone_and_not_the_scene_or_a_role_beside_it() => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        var data = Directory.CreateTempSubdirectory("gif-multi-gl-").FullName;
        // Declared outside the try, so the packages are disposed only after the finally block has
        // released the assets loaded from them.
        using var packages = new RecordingPackages();
        try
        {
            Application.PersistentDataPath = data;
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Time.TargetFrameRate = 30;
            MainThreadExecutor.Init();
            var template = SceneObject.CreateDetached(GIFRecorder.RecordCameraTemplate);
            var recordCamera = template.AddComponent<Camera>();
            // The template is only the source the record camera is made from, so its own camera
            // stays disabled.
            recordCamera.Enabled = false;
            recordCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            Resources.RegisterBuiltin(new Template(template));

            var roomCamera = new SceneObject("room camera").AddComponent<Camera>();
            roomCamera.Transform.Position = new Vector3(0f, 1f, -3f);
            roomCamera.FieldOfView = 40f;
            // The mask 1 << 9 selects layer 9 alone, the layer of the role being recorded.
            roomCamera.CullingMask = 1 << 9;
            var role = Role("role", 9, Red);

            // Right where the first clone will stand: the room's scenery behind it and another role of the room.
            Quad("scenery", 0, Green, new Vector3(-61.5f, -0.5f, 2f), 3f);
            // This role shares layer 9 with the recorded one, so filtering on that layer alone
            // would still let its green body into the picture.
            Role("other", 9, Green).Transform.Position = new Vector3(-61f, 0f, 0f);

            var gif = new SceneObject("room").AddComponent<GIFRecorder>();
            gif.Init(roomCamera, role);
            string? path = null;
            // Starts at -1 to mean "not finished"; a group code of zero or more ends the wait
            // below, and only 0 passes.
            int group = -1;
            gif.RecordAnimationsEmoji(
                [RecordAnimationInfo.Create(RecordingPackages.Tenth, packages.Path(RecordingPackages.Tenth), 1)],
                PvIntStringStringAction.Create((code, _, p) => path = code == 0 ? p : throw new InvalidOperationException("the recording failed: " + code)),
                PvIntAction.Create(code => group = code));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (group < 0 && clock.Elapsed < HangGuard.Limit)
            {
                Thread.Sleep(5);
                World.Step(1f / 30f);
            }

            Assert.Equal(0, group);
            var decoded = GifDecoder.Decode(File.ReadAllBytes(path!));
            // A frame from the middle of the clip is judged: with 7 frames, integer division picks
            // index 3.
            var frame = decoded.Frames[decoded.Frames.Count / 2];
            int red = 0, green = 0;
            foreach (var index in frame.Indices)
            {
                var (r, g) = (decoded.GlobalPalette![index * 3], decoded.GlobalPalette[(index * 3) + 1]);
                // Only nearly pure colours count, so dark or mixed edge pixels fall into neither
                // total.
                red += r > 200 && g < 60 ? 1 : 0;
                green += g > 200 && r < 60 ? 1 : 0;
            }

            // The clone must cover more than a twentieth of the frame, or an empty picture would
            // pass the green check: 10,000 pixels need over 500 red ones.
            Assert.True(red > frame.Indices.Length / 20, "the clone covers " + red + " pixels");
            Assert.Equal(0, green);
        }
        finally
        {
            PackageManager.ReleaseAllAssets();
            Resources.Reset();
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
            Directory.Delete(data, recursive: true);
        }
    });

    /// <summary>A role with the contract animator and an avatar controller, its body a unit quad of one colour on <paramref name="layer"/>.</summary>
    private static OrvyAvatarController Role(string name, int layer, Color color)
    {
        var (root, _, _) = AnimatedRole.Create(name);
        // The root stays inactive until style, body and layer are set, so the controller first
        // becomes active on a complete role; init follows after that.
        root.SetActive(false);
        var controller = root.AddComponent<OrvyAvatarController>();
        controller.avatarStyle = AvatarStyle.QAvatar;
        var body = Quad(name + " body", layer, color, Vector3.Zero, 1f);
        // Parented under the hips, the body follows the root, which lets the test place a role by
        // moving its transform alone.
        body.Transform.SetParent(root.Transform.Find("hips"), false);
        root.Layer = layer;
        root.SetActive(true);
        controller.init(RoleCreateSettings.createOne(3, "models/qbody/Girl.template", 3, 256, 256, true, null, null));
        controller.InitComponent(3, null);
        return controller;
    }

    /// <summary>
    /// Builds an unlit square that starts at its corner, not its centre: the scenery at x = -61.5
    /// with size 3 reaches to x = -58.5.
    /// </summary>
    private static SceneObject Quad(string name, int layer, Color color, Vector3 at, float size)
    {
        var mesh = new Mesh("quad") { Vertices = [new(0, 0, 0), new(size, 0, 0), new(0, size, 0), new(size, size, 0)] };
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        var quad = new SceneObject(name) { Layer = layer };
        quad.Transform.Position = at;
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Color = color };
        return quad;
    }
}

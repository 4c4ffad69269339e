using System.Numerics;
using Authoring.Content;
using Engine;
using Engine.Animation;
using Engine.Raylib;
using Engine.Raylib.Gl;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using OrvyPackage;
using Player;
using Rendering.Tests.Gl;

namespace Rendering.Tests.Gif;

/// <summary>
/// The demo's roles as the Player dresses, colours and shapes them, recorded through the
/// multi-animation recorder on the OpenGL device: each clone's face in the record camera's picture
/// is the role's face in the room camera's, with the role's face layer and after it was taken off.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CloneLookGlTests(GlThread gl, CloneLookGlTests.Content content) : IClassFixture<CloneLookGlTests.Content>
{
    private const int Size = 160;
    private const int RoleLayer = 9;

    // A pixel counts as different beyond this many levels in some channel; the share of such
    // pixels is the measure. Clones and role differ only where an edge falls a little differently.
    private const int Levels = 24;
    private const double CloneTolerance = 0.001;

    /// <summary>The content the tests need, built once on the GL thread into a temporary folder.</summary>
    public sealed class Content : IDisposable
    {
        private static readonly IContentBuilder[] Builders =
        [
            new EngineTemplatesBuilder(), new ResourceTemplatesBuilder(), new Authoring.Avatars.RoleTemplatesBuilder(),
            new ContentPackagesBuilder(), new Authoring.Outfits.OutfitPackagesBuilder(), new Authoring.Outfits.MakeupPackagesBuilder(),
            new Authoring.Outfits.FaceLayerPackagesBuilder(),
        ];

        private bool _built;

        public string Root { get; } = Directory.CreateTempSubdirectory("clone-look-content-").FullName;

        /// <summary>Builds the content on first use; call on the GL thread, where the tests' worlds live.</summary>
        public string Build()
        {
            if (!_built)
            {
                World.Reset();
                ContentBuild.Run(Root, Builders, TextWriter.Null);
                _built = true;
            }

            return Root;
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    [Theory]
    [InlineData("Boy", MakeupAssetType.Beard)]
    [InlineData("Girl", MakeupAssetType.FacePaint)]
    public void Every_clone_shows_the_roles_face_with_its_layer_and_without_it(string model, MakeupAssetType layer) => gl.Run(context =>
    {
        string root = content.Build();
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        var data = Directory.CreateTempSubdirectory("clone-look-gif-").FullName;
        try
        {
            Resources.ContentRoot = root;
            Application.PersistentDataPath = data;
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Time.TargetFrameRate = 30;
            MainThreadExecutor.Init();
            Light();

            var role = DemoRole(root, model);
            var roomCamera = HeadCamera(role);
            var recorder = new SceneObject("room").AddComponent<GIFRecorder>();
            recorder.Init(roomCamera, role);

            var withLayer = RecordAndCompare(recorder, role, roomCamera, root, model + " with its " + layer);

            role.RemovePackage(layer);
            World.Step(1f / 30f);
            var withoutLayer = RecordAndCompare(recorder, role, roomCamera, root, model + " without its " + layer);

            // The measure sees the layer: without it the role's own face differs far beyond what a clone may.
            double layerShare = Different(withLayer, withoutLayer);
            if (layerShare <= 10 * CloneTolerance)
            {
                Assert.Fail($"the {layer} changes only {layerShare:P2} of the face picture" + Saved(model + "-layer", withLayer, withoutLayer));
            }
        }
        finally
        {
            PackageManager.ReleaseAllAssets();
            OrvyResources.ReleaseResources();
            Resources.Reset();
            World.Reset();
            AssetArchive.UnloadAllArchives(unloadAllObjects: true);
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
            Directory.Delete(data, recursive: true);
        }
    });

    /// <summary>
    /// Asks for two animations (two clones: the first copied from the role, the second from the
    /// first), compares each clone's face with the role's at the request, then lets the recording
    /// finish so the clones go. Answers the role's picture.
    /// </summary>
    private static byte[] RecordAndCompare(GIFRecorder recorder, OrvyAvatarController role, Camera roomCamera, string root, string what)
    {
        string wave = Path.Combine(root, Resources.PackagesFolderName, ContentPackagesBuilder.Wave);
        int group = -1;
        var files = new List<int>();
        var roleAnimator = Hold(role);
        recorder.RecordAnimationsEmoji(
            [RecordAnimationInfo.Create("first", wave, 1), RecordAnimationInfo.Create("second", wave, 1)],
            PvIntStringStringAction.Create((code, _, _) => files.Add(code)),
            PvIntAction.Create(code => group = code));
        Assert.Equal(2, recorder.Clones.Count);
        foreach (var clone in recorder.Clones)
        {
            clone.GetComponent<Animator>()!.Enabled = false;
        }

        // One frame deforms the clones' meshes in their copied pose.
        World.Step(1f / 30f);
        var rolePicture = Picture(roomCamera, roomCamera.Transform.Position);
        var offset = roomCamera.Transform.Position - role.Transform.Position;
        for (int i = 0; i < recorder.Clones.Count; i++)
        {
            var clone = recorder.Clones[i];
            var clonePicture = Picture(recorder.RecordCamera!, clone.Transform.Position + offset);
            double share = Different(rolePicture, clonePicture);
            if (share > CloneTolerance)
            {
                Assert.Fail($"{what}: clone {i + 1} differs from the role in {share:P2} of the face picture"
                    + Saved(what.Replace(' ', '-') + "-" + (i + 1), rolePicture, clonePicture));
            }
        }

        roleAnimator.Enabled = true;
        foreach (var clone in recorder.Clones)
        {
            clone.GetComponent<Animator>()!.Enabled = true;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (group < 0 && clock.Elapsed < HangGuard.Limit)
        {
            Thread.Sleep(2);
            World.Step(1f / 30f);
        }

        Assert.Equal(0, group);
        Assert.Equal([0, 0], files);
        Assert.False(recorder.HasMultiRecordSetUp);

        // The clones went without taking anything of the role's along.
        Hold(role);
        var after = Picture(roomCamera, roomCamera.Transform.Position);
        if (Different(rolePicture, after) > CloneTolerance)
        {
            Assert.Fail($"{what}: the role looks different once its clones went" + Saved(what.Replace(' ', '-') + "-after", rolePicture, after));
        }

        return rolePicture;
    }

    /// <summary>
    /// Holds the role still at the start of its idle, where a fresh copy's animator stands, so its
    /// clones start from that very pose and only the look can differ. Answers its animator.
    /// </summary>
    private static Animator Hold(OrvyAvatarController role)
    {
        var animator = role.GetComponent<Animator>()!;
        animator.Enabled = true;
        animator.Play(AnimatorLayerContract.BaseIdle, 0, 0f);
        animator.Update(0f);
        animator.Enabled = false;
        World.Step(1f / 30f);
        return animator;
    }

    /// <summary>The demo's role of that model, dressed, coloured and (the girl) shaped as the Player does, on the room layer.</summary>
    private static OrvyAvatarController DemoRole(string root, string model)
    {
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(root + "/" + Authoring.Avatars.RoleModel.ArchivePath + "/" + model + ".template")!;
        var roleObject = template.Instantiate();
        var role = roleObject.GetComponent<OrvyAvatarController>()!;
        role.InitComponent(1, null);
        DemoDressing.Dress(roleObject, 1);
        DemoColours.Colour(roleObject, 1);
        if (model == "Girl")
        {
            role.SetDeformation(DemoHost.Sample(DemoShaping.SampleName));
        }

        SetLayer(roleObject.Transform, RoleLayer);
        for (int i = 0; i < 10; i++)
        {
            World.Step(1f / 30f);
        }

        return role;
    }

    /// <summary>A camera close in front of the role's face, with the record camera's clipping and background.</summary>
    private static Camera HeadCamera(OrvyAvatarController role)
    {
        var head = role.GetComponent<OrvyAvatarDeformation>()?.AvatarBoneDic?["head"] ?? throw new InvalidOperationException("the role has no head bone");
        var forward = Vector3.Transform(Vector3.UnitZ, role.Transform.Rotation);
        var face = head.Position + new Vector3(0f, 0.09f, 0f);
        var camera = new SceneObject("room camera").AddComponent<Camera>();
        camera.Enabled = false;
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 60f;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.CullingMask = 1 << RoleLayer;
        camera.Transform.Position = face + (forward * 0.75f);
        camera.Transform.Rotation = Transform.LookRotation(-forward, Vector3.UnitY);
        return camera;
    }

    private static void Light()
    {
        var sun = new SceneObject("light").AddComponent<Engine.Rendering.Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f, 1f);
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.6f, -0.7f)), Vector3.UnitY);
        new SceneObject("ambient").AddComponent<AmbientLight>().Color = new Color(0.22f, 0.23f, 0.27f, 1f);
    }

    /// <summary>What <paramref name="camera"/> sees from <paramref name="at"/>, as RGBA8 of a square target.</summary>
    private static byte[] Picture(Camera camera, Vector3 at)
    {
        var target = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "face picture");
        var (previous, position) = (camera.TargetTexture, camera.Transform.Position);
        try
        {
            camera.TargetTexture = target;
            camera.Transform.Position = at;
            camera.Render();
            return target.ReadPixels();
        }
        finally
        {
            camera.TargetTexture = previous;
            camera.Transform.Position = position;
            target.Release();
        }
    }

    /// <summary>The share of pixels that differ by more than <see cref="Levels"/> in a channel.</summary>
    private static double Different(byte[] a, byte[] b)
    {
        int different = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int most = 0;
            for (int c = 0; c < 4; c++)
            {
                most = Math.Max(most, Math.Abs(a[i + c] - b[i + c]));
            }

            different += most > Levels ? 1 : 0;
        }

        return different / (double)(a.Length / 4);
    }

    /// <summary>Writes both pictures beside each other for a failure message.</summary>
    private static string Saved(string name, byte[] left, byte[] right)
    {
        var both = new byte[Size * Size * 2 * 4];
        for (int y = 0; y < Size; y++)
        {
            Array.Copy(left, y * Size * 4, both, y * Size * 8, Size * 4);
            Array.Copy(right, y * Size * 4, both, (y * Size * 8) + (Size * 4), Size * 4);
        }

        string path = Path.Combine(Path.GetTempPath(), "clone-look-" + name + ".png");
        GlImageFile.WritePng(path, both, Size * 2, Size, bottomRowFirst: true);
        return " (pictures in " + path + ")";
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        foreach (var child in node.Children)
        {
            SetLayer(child, layer);
        }
    }
}

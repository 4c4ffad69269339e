/*
 * Turns a command line into one PNG. Run parses the arguments into an Options, picks a graphics
 * device and hands both to Render, which opens the built content and creates a Stage. The Stage
 * holds the lit room and its camera, and takes either one picture (Single) or a grid of face
 * pictures (Sheet). Both answer RGBA bytes, bottom row first and already passed through Encode,
 * and Run writes them out. The current device, the world and the content root are process-wide, so
 * Render sets them in that order before anything is loaded, and finally blocks undo what must not
 * outlive the run.
 */
using System.Globalization;
using System.Numerics;

using Authoring.Avatars;
using Authoring.Content;
using Authoring.Procedural;

using Engine;
using Engine.Animation;
using Engine.Raylib;
using Engine.Raylib.Gl;
using Engine.Rendering;

using OrvyPackage;

namespace Authoring.Preview;

/// <summary>
/// The "preview" command: renders built content to a PNG through the engine's renderer, so content
/// can be looked at. NAME is a role model ("Girl.template"), a package ID (an animation package is
/// shown playing on a role, a scene package around one), or a resource template ("ShadowFloor").
/// The stage is the content's own: the "Room" lights, the "ShadowFloor" and the "AvatarCamera"
/// placed by one of its set-ups. "--sheet" renders a role's face once per expression channel, in
/// channel order, left to right and top to bottom, with the neutral face last. Renders through the
/// OpenGL device (a display is needed; under Xvfb it works), or with "--headless" through the
/// headless device, which draws no geometry.
/// </summary>
public static class ContentPreview
{
    public const string Usage =
        "usage: Authoring preview NAME --out PNG [--content DIR] [--role MODEL] [--setup Default|FullBody|HalfBody|Face] "
        + "[--time SECONDS] [--size WxH] [--sheet] [--headless]";

    /// <summary>
    /// The fixed time slice, in seconds, of each world step, so the same content and time give the
    /// same number of steps however fast the machine renders.
    /// </summary>
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Eight columns of 192 pixels make a sheet 1536 pixels wide; its height follows from the
    /// number of channels, and "--size" plays no part in it.
    /// </summary>
    private const int SheetColumns = 8;
    private const int SheetCell = 192;
    private const string DefaultRole = "Girl.template";

    /// <summary>
    /// What Parse read, with the defaults for what was not given. Setup and Time stay null when
    /// absent, because their default depends on what is shown and is chosen in Stage. Width and
    /// Height are fields so that int.TryParse can write into them directly.
    /// </summary>
    private sealed class Options
    {
        public string Name = "";
        public string? Output;
        public string Content = "content";
        public string Role = DefaultRole;
        public string? Setup;
        public float? Time;
        public int Width = 640;
        public int Height = 800;
        public bool Sheet;
        public bool Headless;
    }

    /// <summary>Runs the command; answers the exit code (0 written, 1 failed, 2 bad command line).</summary>
    public static int Run(string[] args)
    {
        // Parsing has its own try block, so an ArgumentException from it answers 2 with the usage
        // text, while one thrown during rendering reaches the later catch and answers 1.
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("preview: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Engine errors arrive as log messages rather than exceptions, so they are passed on to
        // the error stream. They do not change the exit code: a picture can be written and 0
        // returned after some were printed.
        LogMessageHandler errors = (text, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                Console.Error.WriteLine("[" + kind.ToString() + "] " + text);
            }
        };
        EngineConsole.MessageReceived += errors;
        try
        {
            // The headless device is created here and needs no window; the OpenGL path needs a
            // context around the rendering and so has its own method.
            var (pixels, width, height) = options.Headless ? Render(options, new HeadlessDevice(64, 64)) : RenderWithGl(options);
            // Output is not null here because Parse refuses a command line without it. The row
            // order must match ReadPixels, which delivers the bottom row first; otherwise the
            // picture comes out upside down.
            GlImageFile.WritePng(options.Output!, pixels, width, height, bottomRowFirst: true);
            Console.WriteLine("preview: wrote " + options.Output + " (" + width.ToString(CultureInfo.InvariantCulture) + "x"
                + height.ToString(CultureInfo.InvariantCulture) + ", " + (options.Headless ? "headless" : "opengl") + ")");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            // The expected failures, such as missing content, an unknown name or an unwritable
            // file, become one line of text and exit code 1. Exceptions of other types pass
            // through to the caller.
            Console.Error.WriteLine("preview: " + e.Message);
            return 1;
        }
        finally
        {
            // The handler is attached to a static event, so it has to be detached on success and
            // failure alike, or a second Run in the same process would print each error twice.
            EngineConsole.MessageReceived -= errors;
        }
    }

    private static (byte[] Pixels, int Width, int Height) RenderWithGl(Options options)
    {
        // The window stays hidden and its 256x256 size does not limit the picture, because the
        // camera draws into a render texture of the requested size.
        using var context = GlContext.Open(256, 256, "preview", hidden: true);
        using var device = new OpenGlDevice(context);
        try
        {
            return Render(options, device);
        }
        finally
        {
            // Runs before the using declarations dispose the device and then the context, so the
            // static current device does not keep pointing at a disposed one.
            GraphicsDevice.Current = new HeadlessDevice();
        }
    }

    private static (byte[] Pixels, int Width, int Height) Render(Options options, IGraphicsDevice device)
    {
        // The device has to be current before the world is reset and content is loaded, since both
        // the stage's objects and its render textures are made after this line.
        GraphicsDevice.Current = device;
        World.Reset();
        string content = Path.GetFullPath(options.Content);
        // Checked up front so that a wrong folder gives a message saying how to build the content,
        // rather than a missing template later on.
        if (!File.Exists(Path.Combine(content, Resources.ArchiveFileName)))
        {
            throw new InvalidOperationException("no content in " + content + "; build it first with: Authoring build --out " + options.Content);
        }
        // The archives name the runtime's component types, and types are looked up among loaded
        // assemblies only; a fresh preview process has not touched the runtime yet.
        TypeRegistry.Register(typeof(OrvyAvatar.AvatarRoom).Assembly);
        Resources.ContentRoot = content;
        try
        {
            var stage = new Stage(content);
            return options.Sheet ? stage.Sheet(options) : stage.Single(options);
        }
        finally
        {
            // Archives opened by Role and Package are left open by them and closed here together
            // with their objects. The pixels have been copied into a plain byte array by then, so
            // the result survives the unloading.
            AssetArchive.UnloadAllArchives(unloadAllObjects: true);
            Resources.ContentRoot = null;
        }
    }

    private static Options Parse(string[] args)
    {
        var options = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop's own increment then moves past it. When no
            // argument follows, i has not moved yet and args[i] still names the option in the
            // message.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--out": options.Output = Next(); break;
                case "--content": options.Content = Next(); break;
                case "--role": options.Role = Next(); break;
                case "--setup": options.Setup = Next(); break;
                case "--time":
                    // The invariant culture makes "0.5" mean one half whatever the system's
                    // language. NaN is refused as well, because it fails the comparison with zero.
                    options.Time = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && t >= 0f
                        ? t : throw new ArgumentException("--time needs a number of seconds, 0 or more.");
                    break;
                case "--size":
                    string[] parts = Next().Split('x');
                    // "640x800" splits into "640" and "800". A failed parse may leave one of the
                    // fields overwritten, which does not matter because the exception discards the
                    // options.
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out options.Width)
                        || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out options.Height)
                        || options.Width is < 16 or > 4096 || options.Height is < 16 or > 4096)
                    {
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, each 16 to 4096.");
                    }
                    break;
                case "--sheet": options.Sheet = true; break;
                case "--headless": options.Headless = true; break;
                default:
                    // A bare word is the name, and there can be one: in "Girl.template
                    // Boy.template" the second word finds Name already filled and is reported as
                    // unknown.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || options.Name.Length > 0)
                    {
                        throw new ArgumentException("unknown argument \"" + args[i] + "\".");
                    }
                    options.Name = args[i];
                    break;
            }
        }
        // A sheet may leave the name out, since Stage.Sheet then takes the role from "--role" or
        // its default.
        if (options.Name.Length == 0 && !options.Sheet)
        {
            throw new ArgumentException("the name of what to show is missing.");
        }
        if (string.IsNullOrWhiteSpace(options.Output))
        {
            throw new ArgumentException("--out PNG is missing.");
        }
        // The comparison is case-sensitive. Checking here lets Stage.Place look the set-up up with
        // First without handling an unknown name from the command line.
        if (options.Setup is { } setup && AvatarCameraSetup.All.All(s => s.IDName != setup))
        {
            throw new ArgumentException("unknown camera set-up \"" + setup + "\".");
        }
        return options;
    }

    /// <summary>The room a preview is taken in: lights, floor and camera, and what it shows.</summary>
    private sealed class Stage
    {
        private readonly string _content;
        private readonly Camera _camera;

        /// <summary>
        /// Places the lights and the camera, which every picture needs. The floor is left to Shoot,
        /// because a face sheet and a template preview go without it.
        /// </summary>
        public Stage(string content)
        {
            _content = content;
            Load(ResourceTemplatesBuilder.Room).Instantiate();
            _camera = Load(ResourceTemplatesBuilder.AvatarCamera).Instantiate().GetComponent<Camera>()
                ?? throw new InvalidOperationException("the \"AvatarCamera\" template holds no camera.");
        }

        /// <summary>
        /// Looks the name up as a role model first, then as a resource template, and then as a
        /// package folder, so a package sharing a name with one of the former would not be reached.
        /// </summary>
        public (byte[], int, int) Single(Options options)
        {
            string name = options.Name;
            if (RoleModel.Find(name) is not null)
            {
                var role = Role(name);
                // One second by default, about thirty steps, gives the role's animation and
                // physics time to leave the state they start in.
                Settle(role, options.Time ?? 1f);
                return Shoot(options, role, options.Setup ?? DefaultSetup(name), floor: true);
            }
            if (ResourceTemplatesBuilder.Names.Contains(name) || name == EngineTemplatesBuilder.RoomManager)
            {
                Load(name).Instantiate();
                // A single step is enough by default for a template. The floor is left out of the
                // shot because the template shown can be the floor itself.
                Settle(null, options.Time ?? Frame);
                return Shoot(options, null, options.Setup ?? "Default", floor: false);
            }
            var package = Package(name);
            switch (package)
            {
                case AnimationAsset { clip: not null } animation:
                {
                    var role = Role(options.Role);
                    // Without "--time" the clip is shown at its middle, where the sample
                    // one-second wave is at 0.5 s.
                    Play(role, animation, options.Time ?? (animation.clip.Length * 0.5f));
                    return Shoot(options, role, options.Setup ?? (animation.layer == AnimationLayer.Face ? "Face" : DefaultSetup(options.Role)), floor: true);
                }
                case CustomSceneAsset { asset: not null } scene:
                {
                    var placed = scene.asset.Instantiate();
                    // The role stays where its template puts it and the scene moves the opposite
                    // way: a playerRelativePos of (0, 0, 2) puts the scene at (0, 0, -2), so the
                    // role stands at the wanted spot in it while the camera can keep aiming near
                    // the origin.
                    placed.Transform.LocalPosition = -scene.playerRelativePos;
                    var role = Role(options.Role);
                    Settle(role, options.Time ?? 1f);
                    // The camera stands 1.6 times as far away as the set-up says, so that more of
                    // the surrounding scene is in the picture.
                    return Shoot(options, role, options.Setup ?? "FullBody", floor: true, distance: 1.6f);
                }
                default:
                    throw new InvalidOperationException("\"" + name + "\" is neither a role model, a resource template, nor an animation or scene package.");
            }
        }

        /// <summary>
        /// Takes one picture per expression channel with the same camera and render texture, and
        /// copies each into its place in a large byte array.
        /// </summary>
        public (byte[], int, int) Sheet(Options options)
        {
            string roleName = options.Name.Length > 0 ? options.Name : options.Role;
            var role = Role(roleName);
            Settle(role, 1f);
            var animator = role.GetComponent<Animator>();
            if (animator is not null)
            {
                // The channels are set by hand; nothing may write the face meanwhile.
                animator.Enabled = false;
            }
            // Head parts can be separate meshes that each carry some of the channels, so all the
            // renderers with blend shapes are driven together.
            var faces = role.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.BlendShapeCount > 0).ToArray();
            // One cell more than there are channels, for the neutral face. The rows are rounded
            // up: 17 cells would give (17 + 7) / 8 = 3 rows, the last with a single cell.
            int cells = FaceChannels.Names.Count + 1;
            int rows = (cells + SheetColumns - 1) / SheetColumns;
            int width = SheetColumns * SheetCell, height = rows * SheetCell;
            var sheet = new byte[width * height * 4];
            var background = _camera.BackgroundColor;
            // Cells left over in the last row keep this colour and so match the background of the
            // drawn ones. It is written in linear form like the read-backs, because Encode
            // converts the whole sheet at the end.
            byte[] fill = [Byte(background.R), Byte(background.G), Byte(background.B), 255];
            for (int i = 0; i < sheet.Length; i++)
            {
                sheet[i] = fill[i & 3];
            }
            if (options.Setup is null)
            {
                // Without "--setup" the camera is fitted to the head's measured size; a set-up
                // that was asked for is used as it stands.
                FrameFace(faces);
            }
            else
            {
                Place(role, options.Setup, 1f);
            }
            var target = new RenderTexture(SheetCell, SheetCell, 24, RenderTextureFormat.RGBA8, "sheet cell");
            _camera.TargetTexture = target;
            var cell = new byte[SheetCell * SheetCell * 4];
            for (int c = 0; c < cells; c++)
            {
                // Clearing every shape first keeps the previous cell's expression out of this one.
                // In the last cell c equals the number of names, so nothing is set and the face is
                // neutral. A mesh without the channel answers a negative index and stays at rest.
                foreach (var face in faces)
                {
                    for (int s = 0; s < face.BlendShapeCount; s++)
                    {
                        face.SetBlendShapeWeight(s, 0f);
                    }
                    if (c < FaceChannels.Names.Count && face.GetBlendShapeIndex(FaceChannels.Names[c]) is int shape and >= 0)
                    {
                        face.SetBlendShapeWeight(shape, 100f);
                    }
                }
                Step();
                // Has to follow Step, which draws the cell; the same buffer is overwritten for
                // each cell and is therefore copied out before the next one.
                GraphicsDevice.Current.ReadPixels(target, cell);
                // Read-backs are bottom row first; the sheet is too, so row r of the grid counts from the top.
                int x0 = (c % SheetColumns) * SheetCell, y0 = height - ((c / SheetColumns) + 1) * SheetCell;
                for (int y = 0; y < SheetCell; y++)
                {
                    cell.AsSpan(y * SheetCell * 4, SheetCell * 4).CopyTo(sheet.AsSpan((((y0 + y) * width) + x0) * 4));
                }
            }
            Encode(sheet);
            return (sheet, width, height);
        }

        /// <summary>The cartoon characters fit the default set-up; the taller styles need the full-body one.</summary>
        private static string DefaultSetup(string role) => RoleModel.Find(role)?.Parameters.Style == HumanoidStyle.Cartoon ? "Default" : "FullBody";

        /// <summary>
        /// Takes the picture after the role has settled. The camera is placed at this point because
        /// a bone set-up reads the bone's position in the current pose. The step that draws moves
        /// the world on by one more Frame.
        /// </summary>
        private (byte[], int, int) Shoot(Options options, SceneObject? role, string setup, bool floor, float distance = 1f)
        {
            if (floor)
            {
                Load(ResourceTemplatesBuilder.ShadowFloor).Instantiate();
            }
            Place(role, setup, distance);
            var target = new RenderTexture(options.Width, options.Height, 24, RenderTextureFormat.RGBA8, "preview");
            _camera.TargetTexture = target;
            Step();
            var pixels = new byte[options.Width * options.Height * 4];
            GraphicsDevice.Current.ReadPixels(target, pixels);
            Encode(pixels);
            return (pixels, options.Width, options.Height);
        }

        /// <summary>Frames the head so it fills most of a cell, whatever the style's head size.</summary>
        private void FrameFace(SkinnedMeshRenderer[] faces)
        {
            // Prefers the renderer named as a head node, since eyes or brows alone would give
            // bounds far too small; otherwise the first face stands in. Needs at least one face.
            var head = (faces.FirstOrDefault(f => AvatarClips.HeadNodes.Contains(f.Name)) ?? faces[0]).SharedMesh!.Bounds;
            var setup = AvatarCameraSetup.All.First(s => s.IDName == "Face");
            // The head's height is to fill 80% of the view. With Extents.Y of 0.12 the view must
            // be 0.24 / 0.8 = 0.3 m high, and at a 30 degree field of view the distance is 0.3 /
            // (2 * tan 15°), about 0.56 m.
            float visible = 2f * head.Extents.Y / 0.8f;
            float distance = visible / (2f * MathF.Tan(setup.FieldOfView * 0.5f * (MathF.PI / 180f)));
            // The set-up's own offset and tilt are zeroed, as they would move the head away from
            // the middle of the cell.
            var (position, rotation) = ResourceTemplatesBuilder.Placement(setup with { Distance = distance, VerticalOffset = 0f, VerticalAngle = 0f }, head.Center);
            _camera.Transform.Position = position;
            _camera.Transform.Rotation = rotation;
            _camera.FieldOfView = setup.FieldOfView;
            // Fixed clip planes replace the set-up's, since the distance was computed here and may
            // not suit them.
            _camera.NearClipPlane = 0.05f;
            _camera.FarClipPlane = 10f;
        }

        /// <summary>Puts the camera where the set-up puts it, around the role's feet or the set-up's bone.</summary>
        private void Place(SceneObject? role, string setupName, float distanceScale)
        {
            var setup = AvatarCameraSetup.All.First(s => s.IDName == setupName);
            var pivot = Vector3.Zero;
            // When the set-up names no bone, there is no role, or the role lacks that bone, the
            // pivot stays at the origin, on the floor.
            if (setup.IsBoneSetup && role is not null && Find(role.Transform, setup.NodeName) is { } bone)
            {
                pivot = bone.Position;
            }
            var (position, rotation) = ResourceTemplatesBuilder.Placement(setup with { Distance = setup.Distance * distanceScale }, pivot);
            _camera.Transform.Position = position;
            _camera.Transform.Rotation = rotation;
            _camera.FieldOfView = setup.FieldOfView;
            _camera.NearClipPlane = setup.Near;
            _camera.FarClipPlane = setup.Far;
        }

        private SceneObject Role(string objectName)
        {
            // The archive is left open on purpose of the instance's meshes and textures; Render
            // closes it once the picture is taken.
            var archive = AssetArchive.LoadFromFile(Path.Combine(_content, RoleModel.ArchivePath))
                ?? throw new InvalidOperationException("the role model archive is missing from " + _content);
            var template = archive.LoadAsset<Template>(objectName)
                ?? throw new InvalidOperationException("the role model archive holds no \"" + objectName + "\".");
            return template.Instantiate();
        }

        private OrvyBaseAsset Package(string packageID)
        {
            OrvyBaseAsset? found = null;
            PackageError error = PackageError.BundleNotExists;
            // The result is read right after the call, so this relies on the callback having run
            // by then. If it has not, found is null and the message reports the initial error
            // value.
            PackageManager.LoadPackage(Path.Combine(_content, Resources.PackagesFolderName, packageID), (e, asset) => (error, found) = (e, asset));
            return found ?? throw new InvalidOperationException("\"" + packageID + "\" is not a role model, resource template or package (" + error.ToString() + ").");
        }

        /// <summary>Plays the clip as the animation player does: swapped into the layer's first placeholder state.</summary>
        private static void Play(SceneObject role, AnimationAsset animation, float time)
        {
            var animator = role.GetComponent<Animator>() ?? throw new InvalidOperationException("the role has no animator.");
            // Layers outside 0 to 10 are played as layer 1, which also keeps the index within the
            // plans used here.
            int value = (int)animation.layer is >= 0 and <= 10 ? (int)animation.layer : 1;
            var plan = AnimatorLayerPlan.All[value];
            // The override controller wraps the role's own and replaces just the one clip. It goes
            // in first, so the layer index, weight, loop flag and Play call that follow apply to
            // the controller that will run.
            animator.Controller = new AnimatorOverrideController(animator.Controller) { [plan.FirstState] = animation.clip };
            int layer = animator.GetLayerIndex(plan.LayerName);
            animator.SetLayerWeight(layer, 1f);
            animator.SetBool(plan.LoopParameter, animation.loop);
            animator.Play(plan.FirstState, layer, 0f);
            Settle(role, time);
        }

        private static void Settle(SceneObject? role, float time)
        {
            // Steps until the time is reached, rounding up: 0.05 s takes two steps of 1/30 s, and
            // 0 takes none.
            for (float t = 0f; t < time; t += Frame)
            {
                World.Step(Frame);
            }
        }

        private static void Step()
        {
            // The context is null when rendering headless, so the frame calls are skipped and just
            // the world moves on.
            GlContext.Current?.BeginFrame();
            World.Step(Frame);
            GlContext.Current?.EndFrame();
        }

        /// <summary>
        /// Clamps after rounding, so a colour brighter than 1 becomes 255 instead of wrapping round
        /// to a dark byte.
        /// </summary>
        private static byte Byte(float linear) => (byte)Math.Clamp((int)MathF.Round(linear * 255f), 0, 255);

        private static Template Load(string name) =>
            Resources.Load<Template>(name) ?? throw new InvalidOperationException("the resources archive holds no template \"" + name + "\".");

        private static Transform? Find(Transform t, string name)
        {
            // Searches depth first, the starting node included, so of several nodes with the same
            // name the first on that path is the answer.
            if (t.Name == name)
            {
                return t;
            }
            foreach (var child in t.Children)
            {
                if (Find(child, name) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
    }

    /// <summary>Targets hold linear colour; the window shows it through the sRGB curve, and so does a preview.</summary>
    private static void Encode(byte[] pixels)
    {
        // There are just 256 possible inputs, so the power function runs once per value instead of
        // once per byte. For example 128 becomes 188, while 0 and 255 stay as they are.
        Span<byte> table = stackalloc byte[256];
        for (int i = 0; i < 256; i++)
        {
            float linear = i / 255f;
            float encoded = linear <= 0.0031308f ? linear * 12.92f : (1.055f * MathF.Pow(linear, 1f / 2.4f)) - 0.055f;
            table[i] = (byte)Math.Clamp((int)MathF.Round(encoded * 255f), 0, 255);
        }
        for (int i = 0; i < pixels.Length; i++)
        {
            // Every fourth byte is alpha, which is coverage and not light, and is therefore left
            // linear.
            if ((i & 3) != 3)
            {
                pixels[i] = table[pixels[i]];
            }
        }
    }
}

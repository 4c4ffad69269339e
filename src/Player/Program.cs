using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Raylib;
using Engine.Raylib.Gl;
using Engine.Rendering;
using Engine.Serialization;
using OpvCore;

namespace Player;

/// <summary>
/// The desktop program: boots the engine root and a scene (a scene description file, the demo host
/// or the content's figure scene),
/// opens the 1280×720 window (or runs headless) and runs the frame loop until the window closes or
/// the frame count is reached. Then it raises the quit notice and tears the scene down, so every
/// destroy hook runs before the window goes.
/// </summary>
internal static class Program
{
    private const float HeadlessDelta = 1f / 60f;

    private static int Main(string[] args)
    {
        RegisterComponentAssemblies();
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(PlayerHelp.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(PlayerHelp.Text);
            return 0;
        }
        string content = ContentFolder.Resolve(options.ContentDirectory, AppContext.BaseDirectory);
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine(ContentFolder.MissingMessage(content, options.ContentDirectory is null ? null : "--content"));
            return 2;
        }
        if (options.MissingPath() is { } missing)
        {
            Console.Error.WriteLine("Player: " + missing);
            return 2;
        }
        EngineConsole.EchoToStandardError = true;
        Resources.ContentRoot = content;
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options);
        }
        catch (OptionValueException e)
        {
            Console.Error.WriteLine("Player: " + OneLine(e.Message));
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine("Player: " + e.Message);
            return 1;
        }
    }

    private static int RunHeadless(PlayerOptions options)
    {
        var device = new HeadlessDevice(GlContext.DefaultWidth, GlContext.DefaultHeight) { WarnOnReadBack = true };
        GraphicsDevice.Current = device;
        if (ScriptedInput(null, options) is { } scripted)
        {
            InputSystem.For(World.Current).Source = scripted;
        }

        Boot(options, null);
        if (options.Frames is { } frames)
        {
            for (int frame = 0; frame < frames && !Application.IsQuitting; frame++)
            {
                World.Step(HeadlessDelta);
            }
        }
        else
        {
            if (Time.TargetFrameRate <= 0)
            {
                Time.TargetFrameRate = 60;
            }
            World.Run(static () => true);
        }
        if (options.ScreenshotPath is { } path)
        {
            var pixels = new byte[device.ScreenWidth * device.ScreenHeight * 4];
            device.ReadPixels(null, pixels);
            GlImageFile.WritePng(path, pixels, device.ScreenWidth, device.ScreenHeight, bottomRowFirst: true);
        }
        Shutdown();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Player: {Time.FrameCount} frames headless."));
        return 0;
    }

    private static int RunWindowed(PlayerOptions options)
    {
        using var context = GlContext.Open(GlContext.DefaultWidth, GlContext.DefaultHeight, "Player");
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        IInputSource window = new RaylibInputSource();
        InputSystem.For(World.Current).Source = ScriptedInput(window, options) ?? window;
        try
        {
            Boot(options, RaylibTexturePainter.Paint);
            var clock = Stopwatch.StartNew();
            double last = 0;
            for (int frame = 0; !Application.IsQuitting && (options.Frames is not { } n || frame < n); frame++)
            {
                if (context.CloseRequested)
                {
                    break;
                }
                double now = clock.Elapsed.TotalSeconds;
                float delta = options.FixedStep ?? (float)Math.Min(now - last, Time.MaximumDeltaTime);
                last = now;
                context.BeginFrame();
                World.Step(delta);
                bool lastFrame = options.Frames is { } count && frame == count - 1;
                if (lastFrame && options.ScreenshotPath is { } path)
                {
                    context.SaveScreenshot(path);
                }
                context.EndFrame();
                Pace(clock, now);
            }
            Shutdown();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Player: {Time.FrameCount} frames."));
            return 0;
        }
        finally
        {
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
        }
    }

    /// <summary>
    /// The scene file if one is given, then the engine root (room manager, then the bridge) unless
    /// the file holds it, then the demo host and its host view unless a host library drives the
    /// runtime; in that order because loading a scene file replaces whatever the scene held.
    /// </summary>
    private static void Boot(PlayerOptions options, Action<long, Rect, int>? paintTexture)
    {
        bool fileHoldsRoot = options.ScenePath is { } scene && LoadScene(scene);
        if (!fileHoldsRoot)
        {
            OrvyAvatarBootScene.Build();
        }
        if (options.Host == PlayerOptions.DemoHostName)
        {
            DemoHost.Start(new HostView(paintTexture));
        }
        else if (options.Host == PlayerOptions.FigureHostName)
        {
            FigureHost.Start();
        }
        else if (options.Host == PlayerOptions.PhysicsHostName)
        {
            PhysicsHost.Build();
        }
        else if (DevToolsHost.IsToolHost(options.Host))
        {
            DevScenes.DevScenesSettings.Current = DevScenes.DevScenesSettings.Load(Resources.ContentRoot, options.DevAssetsDirectory);
            DevToolsHost.StartTools(options.Host);
        }
        else if (options.IsMockHost)
        {
            DevScenes.DevScenesSettings.Current = DevScenes.DevScenesSettings.Load(Resources.ContentRoot, options.DevAssetsDirectory);
            var view = new HostView(paintTexture);
            if (DevToolsHost.AddPanel(options.Host) is not null)
            {
                view.ReservedRight = 1f - DevScenes.KneadPanelObjects.ContentLeft;
            }

            DevHost.Start(options.Host, view);
        }
    }

    /// <summary>
    /// Loads the scene file as the boot scene of the content would be: with the built-in templates
    /// an engine root falls back on, and asset references resolved by name among the content's
    /// resources. The file meets the boot scene's root before anything of it wakes (two roots, or a
    /// root the host could not find, refuse it; a node "OrvyAvatarRoot" without one gets it), and
    /// the answer says whether the file now holds the root. A file that cannot be read or is not a
    /// scene we can build is an option error.
    /// </summary>
    private static bool LoadScene(string path)
    {
        OrvyAvatarBootScene.RegisterDefaultTemplates();
        SceneLoader.AssetResolver = Resources.Load;
        bool holdsRoot = false;
        try
        {
            SceneLoader.Load(Path.GetFullPath(path), file => holdsRoot = OrvyAvatarBootScene.PrepareSceneFile(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new OptionValueException("--scene: " + e.Message, e);
        }
        return holdsRoot;
    }

    /// <summary>
    /// Makes the type lookup search every assembly of ours the Player carries before anything reads
    /// a scene or a template. Precompiled, an assembly loads only when code first runs into it, so a
    /// scene file naming a runtime component could otherwise be read before the runtime is loaded.
    /// </summary>
    private static void RegisterComponentAssemblies()
    {
        foreach (var assembly in new[] { typeof(EngineObject).Assembly, typeof(OpenGlDevice).Assembly, typeof(OrvyAvatarEngineRoot).Assembly, typeof(DevScenes.DevScenesSettings).Assembly })
        {
            TypeRegistry.Register(assembly);
        }
    }

    /// <summary>The text with its line breaks written as \n and \r, so a message quoting a file's text stays one line.</summary>
    private static string OneLine(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>The scripted keyboard and mouse in front of <paramref name="behind"/>, or null when the options script neither.</summary>
    private static IInputSource? ScriptedInput(IInputSource? behind, PlayerOptions options)
    {
        IInputSource? source = behind;
        if (options.Keys.Count > 0)
        {
            source = new KeyScript(source, options.Keys);
        }

        if (options.Mouse.Count > 0)
        {
            source = new MouseScript(source, options.Mouse);
        }

        return ReferenceEquals(source, behind) ? null : source;
    }

    /// <summary>Raises the quit notice, then destroys every root so each destroy hook runs while the device still exists.</summary>
    private static void Shutdown()
    {
        Application.Quit();
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>Sleeps the rest of a 60 Hz frame; there is no vsync.</summary>
    private static void Pace(Stopwatch clock, double frameStart)
    {
        double remaining = frameStart + 1.0 / 60.0 - clock.Elapsed.TotalSeconds;
        if (remaining > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }
}

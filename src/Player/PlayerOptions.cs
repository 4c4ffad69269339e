using System.Globalization;

namespace Player;

/// <summary>The Player's command line: what to boot, where to draw, how long to run and what to save.</summary>
internal sealed record PlayerOptions
{
    /// <summary>Print the help and exit; the other options are not read.</summary>
    public bool Help { get; init; }

    /// <summary>Run on the headless device, without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds every windowed frame advances by instead of the real time passed, for reproducible pictures; null uses real time.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Where to write a PNG of the last frame, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The generated content folder; null takes the default of <see cref="ContentFolder"/>.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>A scene description file to boot instead of the built-in default scene, or null.</summary>
    public string? ScenePath { get; init; }

    /// <summary>
    /// Who drives the runtime: "demo" (the default), the built-in demo host shown in the host view;
    /// "none", only the boot scene, for a host library loaded through ORVY_AVATAR_NATIVE_LIB; or
    /// another of <see cref="PlayerHelp.Hosts"/>: the figure and physics scenes, the developer
    /// tools and the host emulations.
    /// </summary>
    public string Host { get; init; } = DemoHostName;

    /// <summary>Keys to hold in given frames ("FRAME:KEY[+FRAME:KEY…]"), in front of the window's keyboard; empty holds none.</summary>
    public IReadOnlyList<(int Frame, Engine.Input.KeyCode Key)> Keys { get; init; } = [];

    /// <summary>Mouse actions in given frames ("FRAME:ACTION[+FRAME:ACTION…]", see <see cref="MouseScript"/>), in front of the window's mouse; empty does nothing.</summary>
    public IReadOnlyList<(int Frame, MouseScript.MouseAction Action)> Mouse { get; init; } = [];

    /// <summary>The host emulations' asset root instead of the one their settings name, or null.</summary>
    public string? DevAssetsDirectory { get; init; }

    /// <summary>True when <see cref="Host"/> names a host emulation.</summary>
    public bool IsMockHost => DevScenes.MockHosts.Find(Host) is not null;

    public const string DemoHostName = "demo";

    public const string NoHostName = "none";

    public const string FigureHostName = "figure";

    public const string PhysicsHostName = "physics";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a readable message for bad ones.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    return new PlayerOptions { Help = true };
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    string text = Value(args, ref i, arg);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        throw new ArgumentException($"--frames needs a whole number of at least 1, not \"{text}\".");
                    }
                    options = options with { Frames = frames };
                    break;
                case "--step":
                    string step = Value(args, ref i, arg);
                    if (!float.TryParse(step, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0f && seconds <= 1f))
                    {
                        throw new ArgumentException($"--step needs seconds above 0 and at most 1, not \"{step}\".");
                    }
                    options = options with { FixedStep = seconds };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Value(args, ref i, arg) };
                    break;
                case "--content":
                    options = options with { ContentDirectory = Value(args, ref i, arg) };
                    break;
                case "--scene":
                    options = options with { ScenePath = Value(args, ref i, arg) };
                    break;
                case "--host":
                    string host = Value(args, ref i, arg);
                    if (!PlayerHelp.Hosts.Any(h => h.Name == host))
                    {
                        throw new ArgumentException("--host is one of " + string.Join(", ", PlayerHelp.Hosts.Select(h => h.Name)) + $", not \"{host}\".");
                    }
                    options = options with { Host = host };
                    break;
                case "--keys":
                    options = options with { Keys = KeyScript.Parse(Value(args, ref i, arg)) };
                    break;
                case "--mouse":
                    options = options with { Mouse = MouseScript.Parse(Value(args, ref i, arg)) };
                    break;
                case "--dev-assets":
                    options = options with { DevAssetsDirectory = Value(args, ref i, arg) };
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{arg}\".");
            }
        }
        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            // The picture is taken before the last frame is shown, so the last frame must be known in advance.
            throw new ArgumentException("--screenshot needs --frames N.");
        }
        return options;
    }

    /// <summary>
    /// The first path option that names nothing on disk, as an error naming the option: a scene
    /// file that is not there, a screenshot whose folder is not there, an asset tree that is not
    /// there; null when every given path is. Relative paths are read from the current folder.
    /// </summary>
    public string? MissingPath()
    {
        if (ScenePath is { } scene && !File.Exists(scene))
        {
            return "--scene: no file at " + Path.GetFullPath(scene);
        }

        if (ScreenshotPath is { } shot && Path.GetDirectoryName(Path.GetFullPath(shot)) is { } folder && !Directory.Exists(folder))
        {
            return "--screenshot: no folder " + folder + " to write " + Path.GetFileName(shot) + " into";
        }

        if (DevAssetsDirectory is { } assets && !Directory.Exists(assets))
        {
            return "--dev-assets: no folder at " + Path.GetFullPath(assets);
        }

        return null;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value.");
        }
        return args[++i];
    }
}

/*
 * Holds the Player's command-line texts as tables of options and hosts, and composes the usage
 * line and the help page from them once, when the class is first used. The static initialisers run
 * from top to bottom, so the two tables must stay above the texts that read them. Host rows are
 * partly fixed and partly taken from the registered emulations, each of which needs its own case
 * in the switch. An emulation without one throws while the class initialises, which makes the
 * usage line as unreachable as the help. Nothing here parses arguments: a row changes only what is
 * printed.
 */
using System.Text;

namespace Player;

/// <summary>
/// What the Player says about itself: the one-line usage printed under a command-line error, and
/// the help of <c>--help</c>, one line per option and per host.
/// </summary>
internal static class PlayerHelp
{
    /// <summary>Every option with its value, if it takes one, and what it does, in the order the help lists them.</summary>
    public static IReadOnlyList<(string Name, string? Value, string Line)> Options { get; } =
    [
        ("--help", null, "print this help and exit (also -h)"),
        ("--headless", null, "run on the headless device: no window and no display needed, but its pictures hold no meshes"),
        ("--frames", "N", "quit after N frames (at least 1); without it the Player runs until its window is closed"),
        ("--step", "SECONDS", "advance every windowed frame by SECONDS (above 0, at most 1) instead of the time passed"),
        ("--screenshot", "PATH", "write a PNG of the last frame to PATH; needs --frames"),
        ("--content", "DIR", "the generated content folder (default: content/ beside the repository root)"),
        ("--scene", "FILE", "boot a scene description file; the engine root is added, on the file's node \"OrvyAvatarRoot\" when it has one, unless the file holds it; two roots are refused (see the README's \"Scene files\")"),
        ("--host", "NAME", "who drives the runtime: one of the hosts below (default: demo)"),
        ("--keys", "FRAME:KEY[+...]", "hold keys in given frames, counted from 0, for example 10:P+60:I"),
        ("--mouse", "FRAME:ACTION[+...]", "mouse input in given frames: move:X,Y (window pixels from the top-left), down:BUTTON, up:BUTTON (left, right or middle), wheel:N"),
        ("--dev-assets", "DIR", "the host emulations' asset tree (default: dev-assets/ in the content folder)"),
    ];

    /// <summary>Every host name <c>--host</c> takes and what it shows, in the order the help lists them.</summary>
    public static IReadOnlyList<(string Name, string Line)> Hosts { get; } =
    [
        (PlayerOptions.DemoHostName, "two rooms, a role in each, dressed, coloured and shaped; the first room's camera flies an arc and 4 s in its role is recorded as three GIFs"),
        (PlayerOptions.NoHostName, "only the boot scene, for a host library that drives the runtime through the bridge"),
        (PlayerOptions.FigureHostName, "the engine's animation test scene: a figure idles, then waves"),
        (PlayerOptions.PhysicsHostName, "the physics body follows its walking copy, is driven from 2 s and goes limp at 5 s"),
        (DevToolsHost.CameraToolsHostName, "the developer camera controls' scene"),
        (DevToolsHost.MeshToolsHostName, "the mesh, rig and scene test tools' scene"),
        .. DevScenes.MockHosts.All.Select(m => (m.Name, EmulationLine(m.Name))),
    ];

    /// <summary>The one-line usage shown under a command-line error.</summary>
    public static string Usage { get; } =
        "usage: Player " + string.Join(' ', Options.Select(o => "[" + o.Name + (o.Value is null ? "" : " " + o.Value) + "]"))
        + "\n  (Player --help lists what each option does and every host)";

    /// <summary>The help: the options, then the hosts, then how key names and relative paths are read.</summary>
    public static string Text { get; } = Build();

    /// <summary>What a host emulation shows and which keys drive it; every emulation has a line.</summary>
    private static string EmulationLine(string name) => name switch
    {
        "staggered" => "host emulation: two girls enter one room, 1 s and 3 s in",
        "single-boy" => "host emulation: a boy enters 4 s in",
        "starter-outfit" => "host emulation: a girl enters 3 s in, is dressed in a starter outfit and idles",
        "pants" => "host emulation: a girl enters 3 s in; keys A to E switch her pants",
        "two-rooms" => "host emulation, keys only (black until P or I): P opens Room2 with two dancing girls, I Room1 with two boys and the knead panel, B lets a girl into Room1, U and V leave",
        "knead-room" => "host emulation: a boy enters 4 s in, with the knead panel; keys 1 to 8 put on coats, W held steps through test packages",
        "capture-test" => "host emulation, keys only (black until I or O): I opens Room1 captured at 800x1640, O Room2 with a shaped boy at 800x800, B leaves Room2",
        "dress-record" => "host emulation: a girl enters 3 s in; keys dress her and record GIFs (C starts, V stops, B records 5 s, W and Q one GIF per animation)",
        "catalog" => "host emulation: a girl enters 0.5 s in; letter keys held walk long package lists by category",
        _ => throw new InvalidOperationException("the host emulation \"" + name + "\" has no help line"),
    };

    /// <summary>
    /// Runs once, as the initialiser of Text, and reads Options and Hosts. Declared above them,
    /// Text would find both still null and the class would fail to initialise.
    /// </summary>
    private static string Build()
    {
        // The column is as wide as the longest label plus two spaces. That label is "--mouse
        // FRAME:ACTION[+...]" with 26 characters, so the width is 28 and "--help" is followed by
        // 22 spaces.
        int width = Options.Max(o => Label(o).Length) + 2;
        var text = new StringBuilder();
        // The window size in this sentence is plain text, not read from the code that opens the
        // window, so the two have to be kept equal by hand.
        text.Append("Player: the avatar runtime in a desktop window (1280x720): boots the engine root and a host, then runs frames.\n\n");
        text.Append("usage: Player [OPTION...]\n\noptions:\n");
        foreach (var option in Options)
        {
            // No label exceeds the width, so at least two spaces precede the description. Long
            // descriptions are not wrapped here.
            text.Append("  ").Append(Label(option).PadRight(width)).Append(option.Line).Append('\n');
        }

        text.Append("\nhosts:\n");
        // Measured apart from the options, over fixed hosts and emulations alike, so a longer
        // emulation name widens the column by itself.
        int hostWidth = Hosts.Max(h => h.Name.Length) + 2;
        foreach (var (name, line) in Hosts)
        {
            text.Append("  ").Append(name.PadRight(hostWidth)).Append(line).Append('\n');
        }

        // KeyNames is the same list that a rejected --keys entry prints. Case matters because
        // KeyScript parses names without ignoring case: "P" is accepted, "p" is refused.
        text.Append("\nKey names for --keys (case matters): ").Append(KeyScript.KeyNames).Append(".\n");
        text.Append("Relative paths are taken from the folder the Player is started in; run.sh starts it in yours.\n");
        return text.ToString();
    }

    /// <summary>
    /// Used both to measure the column and to print the row, so the two cannot drift apart. An
    /// option without a value gets no trailing space: "--headless" stays as it is, while "--frames"
    /// with "N" becomes "--frames N".
    /// </summary>
    private static string Label((string Name, string? Value, string Line) option) =>
        option.Value is null ? option.Name : option.Name + " " + option.Value;
}

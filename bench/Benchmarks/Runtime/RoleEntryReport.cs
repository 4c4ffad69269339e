using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using Player;

namespace Benchmarks.Runtime;

/// <summary>
/// The time of one <c>onRoleEnter</c> call (everything up to the show runs inside it) for the demo's
/// role: the first entry of the process, which loads the role archive (the file itself is in the
/// system's cache after the first run), and a warm entry of the same model into a second room, with
/// the archive cached. One process per measurement; <c>bench/role-entry.sh</c> repeats them, for the
/// old commit and this one in turn.
/// </summary>
internal static class RoleEntryReport
{
    private const float Delta = 1f / 60f;

    public static int Run(string[] args)
    {
        string label = StringOption(args, "--label", "this");
        if (StringOption(args, "--content", "") is { Length: > 0 } content)
        {
            Resources.ContentRoot = Path.GetFullPath(content);
        }

        GraphicsDevice.Current = new HeadlessDevice(1280, 720);
        OrvyAvatarBootScene.Build();
        World.Step(Delta);
        var root = OrvyAvatarEngineRoot.GetInstance();
        if (root is null)
        {
            Console.Error.WriteLine("role entry: no engine root.");
            return 1;
        }

        // The content's role archive, named here rather than asked of the demo, which in some
        // versions opens the archive to look into it before the role enters.
        string model = Path.Combine(Resources.ContentRoot ?? "", Authoring.Avatars.RoleModel.ArchivePath) + "/" + DemoRole.Models[0];
        double first = Enter(root, "Room A", 1, model);
        World.Step(Delta, 5);
        double warm = Enter(root, "Room B", 2, model);
        World.Step(Delta, 5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-6} first entry {first,8:F1} ms, warm entry {warm,6:F1} ms"));
        Application.Quit();
        foreach (var node in World.Current.Scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(node);
        }
        return 0;
    }

    private static double Enter(OrvyAvatarEngineRoot root, string name, long roleID, string model)
    {
        var room = root.CreateAvatarRoom(name) ?? throw new InvalidOperationException("no room " + name);
        long start = Stopwatch.GetTimestamp();
        room.onRoleEnter(roleID, 0, model, 720, 1280, false, null, null);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static string StringOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

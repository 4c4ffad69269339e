using System.Diagnostics;
using System.Globalization;

namespace Engine.Tests.Assets.Support;

/// <summary>What a child process does with a hostile archive: everything a host could ask of it, then its peak memory.</summary>
public static class ArchiveProbe
{
    public const string PeakPrefix = "peak ";
    public const string WarningPrefix = "warning ";
    public const string LoadedPrefix = "loaded ";
    public const string LivePrefix = "live ";

    /// <summary>
    /// Opens, loads and instantiates; writes the warnings, then "peak BYTES". With
    /// <paramref name="names"/> only those objects load, in that order, each that loads written as
    /// "loaded NAME", then "live BEFORE AFTER": the world's live objects before and after them.
    /// Without, every object of the catalogue loads.
    /// </summary>
    public static int Run(string path, TextWriter output, params string[] names)
    {
        TypeRegistry.Register(typeof(ArchiveProbe).Assembly);
        EngineConsole.MessageReceived += (text, _, _) => output.WriteLine(WarningPrefix + text.ReplaceLineEndings(" "));
        var archive = AssetArchive.LoadFromFile(path);
        if (archive is not null)
        {
            var loaded = new List<EngineObject>();
            long before = World.LiveObjectCount;
            foreach (string name in names)
            {
                if (archive.LoadAsset(name, typeof(EngineObject)) is { } obj)
                {
                    output.WriteLine(LoadedPrefix + name);
                    loaded.Add(obj);
                }
            }
            if (names.Length > 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                output.WriteLine(LivePrefix + before.ToString(CultureInfo.InvariantCulture) + " " + World.LiveObjectCount.ToString(CultureInfo.InvariantCulture));
            }
            foreach (var obj in names.Length > 0 ? [.. loaded] : archive.LoadAllAssets())
            {
                if (obj is Template template)
                {
                    EngineObject.DestroyImmediate(template.Instantiate());
                }
            }
            GC.KeepAlive(loaded);
            archive.Unload(true);
        }
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        output.WriteLine(PeakPrefix + process.PeakWorkingSet64.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Engine.Tests.Assets.Support;

/// <summary>What a child process does with a hostile archive: everything a host could ask of it, then its peak memory.</summary>
public static class ArchiveProbe
{
    public const string PeakPrefix = "peak ";
    public const string WarningPrefix = "warning ";

    /// <summary>Opens, loads and instantiates; writes the warnings, then "peak BYTES".</summary>
    public static int Run(string path, TextWriter output)
    {
        TypeRegistry.Register(typeof(ArchiveProbe).Assembly);
        EngineConsole.MessageReceived += (text, _, _) => output.WriteLine(WarningPrefix + text.ReplaceLineEndings(" "));
        var archive = AssetArchive.LoadFromFile(path);
        if (archive is not null)
        {
            foreach (var obj in archive.LoadAllAssets())
            {
                if (obj is Template template)
                {
                    EngineObject.DestroyImmediate(template.Instantiate());
                }
            }
            archive.Unload(true);
        }
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        output.WriteLine(PeakPrefix + process.PeakWorkingSet64.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}

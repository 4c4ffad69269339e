using System.Diagnostics;
using System.Globalization;
using Engine.Archives;
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

/// <summary>
/// Archives that would take gigabytes are refused before they do: a child process opens each,
/// loads everything and instantiates every template, and its peak resident memory stays small.
/// </summary>
public class ArchivePeakMemoryTests : ArchiveTest
{
    private const long PeakBound = 200L * 1024 * 1024;

    public static TheoryData<string, string> Hostile => new()
    {
        { "template of 100,000 children", ArchiveLimits.NodesBudget },
        { "three text entries of 127 MB", ArchiveLimits.ArchiveBytesBudget },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_archive_is_refused_with_its_budget_and_peak_memory_stays_small(string kind, string budget)
    {
        string path = TempFile("peak.archive");
        if (kind.StartsWith("template", StringComparison.Ordinal))
        {
            HostileFixtures.Template(path, 100_000);
        }
        else
        {
            HostileFixtures.Zip(path,
                ("catalog.json", HostileFixtures.Catalogue((1, "a", "Engine.TextAsset"), (2, "b", "Engine.TextAsset"), (3, "c", "Engine.TextAsset"))),
                ("objects/1.txt", HostileFixtures.Spaces(127L << 20)), ("objects/2.txt", HostileFixtures.Spaces(127L << 20)), ("objects/3.txt", HostileFixtures.Spaces(127L << 20)));
        }

        var (warnings, peak) = Probe(path);

        Assert.Contains(warnings, w => w.EndsWith(" " + budget + ".", StringComparison.Ordinal));
        Assert.True(peak < PeakBound, $"peak resident memory {peak / (1024 * 1024)} MB");
    }

    private static (List<string> Warnings, long Peak) Probe(string archive)
    {
        var (code, output, errors) = ChildProcess.Run(typeof(ArchiveProbe).Assembly.Location, ["archive-probe", archive]);
        Assert.True(code == 0, "the probe failed: " + errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var warnings = lines.Where(l => l.StartsWith(ArchiveProbe.WarningPrefix, StringComparison.Ordinal)).Select(l => l[ArchiveProbe.WarningPrefix.Length..]).ToList();
        long peak = long.Parse(lines.Single(l => l.StartsWith(ArchiveProbe.PeakPrefix, StringComparison.Ordinal))[ArchiveProbe.PeakPrefix.Length..], CultureInfo.InvariantCulture);
        return (warnings, peak);
    }
}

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

    // What an archive within every budget may take at most, templates built and instantiated included.
    private const long LargestBound = 500L * 1024 * 1024;

    /// <summary>Archives as large as the template budgets let them be, and the budget that refuses each (none: it loads).</summary>
    public static TheoryData<string, string> Largest => new()
    {
        { "a template at the node and component budgets, a 40 MB entry", ArchiveLimits.ArchiveJsonBytesBudget },
        { "templates filling the JSON budget with nodes of 25 components", ArchiveLimits.TemplateObjectsBudget },
        { "ten templates of 10,000 nodes, the scene objects and components budget", "" },
        { "scene objects and components at their budget, the rest of the JSON budget in references", "" },
    };

    [Theory]
    [MemberData(nameof(Largest))]
    public void The_largest_template_archives_within_every_budget_are_refused_or_load_with_a_bounded_peak(string kind, string budget)
    {
        string path = TempFile("largest.archive");
        int children = ArchiveLimits.MaxTemplateNodes - 1;
        switch (kind)
        {
            case "a template at the node and component budgets, a 40 MB entry":
                HostileFixtures.Templates(path, 1, children, ArchiveLimits.MaxComponentsPerNode);
                break;
            case "templates filling the JSON budget with nodes of 25 components":
                HostileFixtures.Templates(path, 1, children, 25);
                break;
            case "ten templates of 10,000 nodes, the scene objects and components budget":
                HostileFixtures.Templates(path, ArchiveLimits.MaxArchiveTemplateObjects / ArchiveLimits.MaxTemplateNodes, children, 0);
                break;
            default:
                // The root, its one component and 9,999 nodes of 9 components: 99,992 objects.
                HostileFixtures.Templates(path, 1, children, 9, fillTo: ArchiveLimits.MaxArchiveJsonBytes);
                break;
        }

        var (warnings, peak) = Probe(path);

        if (budget.Length == 0)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Contains(warnings, w => w.EndsWith(" " + budget + ".", StringComparison.Ordinal));
        }
        Assert.True(peak < LargestBound, $"peak resident memory {peak / (1024 * 1024)} MB");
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

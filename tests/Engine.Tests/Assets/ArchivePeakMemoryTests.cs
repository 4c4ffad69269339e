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

    private static readonly string OverDecodedBudget = "over the budget of " + ArchiveLimits.MaxArchiveDecodedBytes + " " + ArchiveLimits.ArchiveDecodedBytesBudget + ".";
    private const string PastItsHeader = "the PNG image data inflates past the 5 bytes its header implies.";
    private const string NotZlib = "the PNG has a CgBI chunk: its image data is not the zlib stream of the PNG format.";
    private static readonly string OverSettings = "over the budget of " + ArchiveLimits.MaxTextureSettingsBytes + " " + ArchiveLimits.TextureSettingsBudget + ".";

    // Text entries as large as an entry may be, two of them and two images at the pixel limit within the inflated budget.
    private const long TextBytes = (128L << 20) - (512L << 10);

    /// <summary>
    /// Archives within every other budget that decode to a gigabyte, most of them a megabyte or
    /// less: plain images at the pixel limit, 8-bit, 16-bit (whose decoder holds a 16-bit copy
    /// besides the result) and Adam7 ones; 1 x 1 images whose data inflates to 1 GiB of zeros;
    /// meshes at the blend-shape budget; and incompressible images, whose files are as large as
    /// their pixels. The objects a host asks for (one package asset reaching all of them, or each
    /// alone), those that load, and what each refusal's one warning ends with. Together (decoded
    /// ahead) or alone, the same objects are refused.
    /// </summary>
    public static TheoryData<string, string[], string[], string> Decoded => new()
    {
        { "four plain 8192 x 4096 textures behind one asset", ["data"], [], OverDecodedBudget },
        { "four plain 8192 x 4096 textures", ["obj1", "obj2", "obj3", "obj4"], ["obj1", "obj2"], OverDecodedBudget },
        { "four meshes with blend shapes at the per-mesh budget behind one asset", ["data"], [], OverDecodedBudget },
        { "four meshes with blend shapes at the per-mesh budget", ["obj1", "obj2", "obj3", "obj4"], ["obj1"], OverDecodedBudget },
        { "two plain 8192 x 4096 textures, the whole budget, behind one asset", ["data"], ["data"], "" },
        { "two plain 8192 x 4096 textures and a 1 x 1 one behind one asset", ["data"], [], OverDecodedBudget },
        { "two plain 8192 x 4096 textures and a 1 x 1 one", ["obj1", "obj2", "obj3"], ["obj1", "obj2"], OverDecodedBudget },
        { "two plain 8192 x 4096 textures and a 1 x 1 one, the last two decoded ahead first", ["data2", "obj1"], ["data2"], OverDecodedBudget },
        { "a 1 x 1 texture whose data inflates to 1 GiB of zeros", ["data"], [], PastItsHeader },
        { "four 1 x 1 textures whose data inflates to 1 GiB of zeros behind one asset", ["data"], [], PastItsHeader },
        { "a 16-bit 8192 x 4096 texture", ["data"], [], OverDecodedBudget },
        { "two 16-bit 8192 x 4096 textures behind one asset", ["data"], [], OverDecodedBudget },
        { "two 16-bit 8192 x 4096 textures", ["obj1", "obj2"], [], OverDecodedBudget },
        { "two 16-bit 8192 x 2048 textures behind one asset", ["data"], ["data"], "" },
        { "two Adam7 8192 x 4096 textures behind one asset", ["data"], [], OverDecodedBudget },
        { "two Adam7 8192 x 4096 textures", ["obj1", "obj2"], ["obj1"], OverDecodedBudget },
        { "two incompressible 8192 x 4000 textures behind one asset", ["data"], [], OverDecodedBudget },
        { "sixteen incompressible 1936 x 1936 textures behind one asset", ["data"], ["data"], "" },
        { "a 1024 x 512 CgBI texture whose data inflates to 1 GiB read as raw deflate", ["data"], [], NotZlib },
        { "four 1024 x 512 CgBI textures whose data inflates to 1 GiB read as raw deflate behind one asset", ["data"], [], NotZlib },
        { "a 1024 x 768 texture whose settings chunk holds 127 MiB of \"a \"", ["data"], [], OverSettings },
        { "two 128 MiB text entries", ["text1", "text2"], ["text1"], OverDecodedBudget },
        { "two 128 MiB text entries beside two plain 8192 x 4096 textures", ["obj1", "obj2", "text1", "text2"], ["obj1", "obj2"], OverDecodedBudget },
        { "a 128 MiB text entry, then two plain 8192 x 4096 textures behind one asset", ["text1", "data"], ["text1"], OverDecodedBudget },
        { "two plain 8192 x 4096 textures beside two meshes of 11,000,000 vertices", ["obj1", "obj2", "obj3", "obj4"], ["obj1", "obj2"], OverDecodedBudget },
        { "a 96 MiB ASCII text entry beside a plain 8192 x 4096 texture", ["obj1", "text1"], ["obj1"], OverDecodedBudget },
        { "a 96 MiB text entry of three-byte characters beside a plain 8192 x 4096 texture", ["obj1", "text1"], ["obj1", "text1"], "" },
    };

    [Theory]
    [MemberData(nameof(Decoded))]
    public void An_archive_is_bounded_by_what_it_decodes_to_whether_its_objects_load_together_or_alone(string kind, string[] names, string[] loads, string refusal)
    {
        string path = TempFile("decoded.archive");
        if (kind.Contains("incompressible", StringComparison.Ordinal))
        {
            // Files as large as their pixels, each stored in the zip as it is.
            var noise = kind.StartsWith("two", StringComparison.Ordinal) ? HostileFixtures.Png(8192, 4000, noise: true) : HostileFixtures.Png(1936, 1936, noise: true);
            HostileFixtures.BehindData(path, System.IO.Compression.CompressionLevel.NoCompression, [.. Enumerable.Repeat(noise, kind.StartsWith("two", StringComparison.Ordinal) ? 2 : 16)]);
        }
        else if (kind.Contains("text entr", StringComparison.Ordinal))
        {
            // Two bytes a character once loaded: an ASCII text holds twice its entry, one of three-byte characters two thirds of it.
            Action<Stream>[] texts = kind.Contains("96 MiB", StringComparison.Ordinal)
                ? [HostileFixtures.Repeated(kind.Contains("ASCII", StringComparison.Ordinal) ? "a" : "\u6f22", 96L << 20)]
                : [HostileFixtures.Spaces(TextBytes), HostileFixtures.Spaces(TextBytes)];
            HostileFixtures.BehindData(path, Objects(kind), texts);
        }
        else
        {
            HostileFixtures.BehindData(path, Objects(kind));
        }

        var (warnings, peak, loaded, live) = Probe(path, names);

        Assert.True(loads.SequenceEqual(loaded), "loaded [" + string.Join(", ", loaded) + "], peak " + peak / (1024 * 1024) + " MB, warnings: " + string.Join(" | ", warnings));
        if (loads.Length < names.Length)
        {
            Assert.Equal(names.Length - loads.Length, warnings.Count);
            Assert.All(warnings, w => Assert.True(w.EndsWith(refusal, StringComparison.Ordinal), "warning: " + w));
            if (loads.Length == 0)
            {
                // Nothing of a refused load is left behind, whatever decoded before the refusal.
                Assert.Equal(live.Before, live.After);
            }
        }
        else
        {
            Assert.Empty(warnings);
        }
        Assert.True(peak < LargestBound, $"peak resident memory {peak / (1024 * 1024)} MB");
    }

    /// <summary>The textures and meshes of a kind of <see cref="Decoded"/>, by what its text says.</summary>
    private static byte[][] Objects(string kind)
    {
        if (kind.Contains("CgBI", StringComparison.Ordinal))
        {
            // Read as a zlib stream, as the PNG format has it, the data is exactly the image's rows.
            var bomb = HostileFixtures.CgbiPng(1024, 512, bomb: 1L << 30);
            return kind.StartsWith("four", StringComparison.Ordinal) ? [bomb, bomb, bomb, bomb] : [bomb];
        }
        if (kind.Contains("1 GiB", StringComparison.Ordinal))
        {
            // A zlib stream of 1 GiB of zeros is about 1 MB: written as it is compressed, never in memory.
            var zeros = HostileFixtures.Png(1, 1, inflated: 1L << 30);
            return kind.StartsWith("four", StringComparison.Ordinal) ? [zeros, zeros, zeros, zeros] : [zeros];
        }
        if (kind.Contains("settings chunk", StringComparison.Ordinal))
        {
            return [HostileFixtures.WithTextChunk(HostileFixtures.PlainPng(1024, 768), "orvy-texture", "a ", 127L << 20)];
        }
        if (kind.Contains("text entr", StringComparison.Ordinal))
        {
            return kind.Contains("two plain", StringComparison.Ordinal) ? [HostileFixtures.PlainPng(8192, 4096), HostileFixtures.PlainPng(8192, 4096)]
                : kind.Contains("a plain", StringComparison.Ordinal) ? [HostileFixtures.PlainPng(8192, 4096)] : [];
        }
        if (kind.Contains("16-bit", StringComparison.Ordinal))
        {
            var deep = HostileFixtures.Png(8192, kind.Contains("2048", StringComparison.Ordinal) ? 2048 : 4096, depth: 16);
            return kind.StartsWith("two", StringComparison.Ordinal) ? [deep, deep] : [deep];
        }
        if (kind.Contains("Adam7", StringComparison.Ordinal))
        {
            var interlaced = HostileFixtures.Png(8192, 4096, interlaced: true);
            return [interlaced, interlaced];
        }
        byte[] largest = HostileFixtures.PlainPng(8192, 4096);
        if (kind.StartsWith("four meshes", StringComparison.Ordinal))
        {
            // 222 sparse frames over 100,000 vertices, each moving one vertex of every 4 KB of its rows,
            // so that every page of the 266.4 MB they spread to is written: with the 1.2 MB of its
            // vertices, within a frame of the mesh's blend-shape budget and of the archive's decoded one.
            byte[] shapes = HostileFixtures.SparseShapeMesh(100_000, 222, w =>
            {
                var moved = Enumerable.Range(0, 100_000).Where(v => v % 341 == 0).ToArray();
                w.Write((byte)4);
                w.Write(moved.Length);
                foreach (int v in moved) w.Write(v);
                foreach (int v in moved) w.Write(new byte[12] { 0, 0, 128, 63, 0, 0, 0, 0, 0, 0, 0, 0 });
            });
            return [shapes, shapes, shapes, shapes];
        }
        if (kind.Contains("11,000,000 vertices", StringComparison.Ordinal))
        {
            // Vertices an entry just holds, 132 MB each: what the inflated budget lets in beside the decoded one.
            var vertices = HostileFixtures.VertexMesh(11_000_000);
            return [largest, largest, vertices, vertices];
        }
        return kind switch
        {
            _ when kind.StartsWith("four plain", StringComparison.Ordinal) => [largest, largest, largest, largest],
            _ when kind.Contains("1 x 1", StringComparison.Ordinal) => [largest, largest, HostileFixtures.PlainPng(1, 1)],
            _ => [largest, largest],
        };
    }

    private static (List<string> Warnings, long Peak) Probe(string archive)
    {
        var (warnings, peak, _, _) = Probe(archive, []);
        return (warnings, peak);
    }

    private static (List<string> Warnings, long Peak, List<string> Loaded, (long Before, long After) Live) Probe(string archive, string[] names)
    {
        var (code, output, errors) = ChildProcess.Run(typeof(ArchiveProbe).Assembly.Location, ["archive-probe", archive, .. names]);
        Assert.True(code == 0, "the probe failed: " + errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var warnings = lines.Where(l => l.StartsWith(ArchiveProbe.WarningPrefix, StringComparison.Ordinal)).Select(l => l[ArchiveProbe.WarningPrefix.Length..]).ToList();
        var loaded = lines.Where(l => l.StartsWith(ArchiveProbe.LoadedPrefix, StringComparison.Ordinal)).Select(l => l[ArchiveProbe.LoadedPrefix.Length..]).ToList();
        long peak = long.Parse(lines.Single(l => l.StartsWith(ArchiveProbe.PeakPrefix, StringComparison.Ordinal))[ArchiveProbe.PeakPrefix.Length..], CultureInfo.InvariantCulture);
        var live = lines.Where(l => l.StartsWith(ArchiveProbe.LivePrefix, StringComparison.Ordinal))
            .Select(l => l[ArchiveProbe.LivePrefix.Length..].Split(' ').Select(n => long.Parse(n, CultureInfo.InvariantCulture)).ToArray())
            .Select(n => (n[0], n[1])).SingleOrDefault();
        return (warnings, peak, loaded, live);
    }
}

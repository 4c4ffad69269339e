/*
 * Repeats load, use and unload of one role archive and one package of each asset class, and checks
 * that neither heap nor engine objects pile up. The packages are chosen first, then the object
 * count is taken as a baseline, then the cycles run. The heap is measured once after the early
 * cycles and again at the end, so one-time costs of the first loads do not count as growth. Engine
 * messages are collected during each cycle to explain a failed load.
 */
using Avatar.Tests.Content;
using Engine;
using OrvyPackage;
using Xunit.Abstractions;

namespace Avatar.Tests.Soak;

/// <summary>
/// Loading and unloading archives over and over keeps nothing: the managed heap left after the
/// early cycles is all that is left at the end, and every engine object made is gone again.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ArchiveSoakTests : IDisposable
{
    private readonly ContentFixture _content;
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// Starts from an empty world with no packages loaded, so objects from earlier tests do not
    /// enter the baseline.
    /// </summary>
    public ArchiveSoakTests(ContentFixture content, ITestOutputHelper output)
    {
        _content = content;
        _output = output;
        World.Reset();
        PackageManager.ReleaseAllAssets();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        AssetArchive.UnloadAllArchives(true);
    }

    [Fact]
    public void Loading_and_unloading_the_role_archive_and_every_package_class_keeps_no_memory()
    {
        int cycles = SoakRuns.Cycles(quick: 120, full: 2_000);
        // A tenth of the run, but at least 10: 12 of 120 cycles, 200 of 2,000. It must not exceed
        // the cycle count, or the early heap stays 0 and the final check fails.
        int early = Math.Max(10, cycles / 10);
        string roleArchive = Path.Combine(_content.Root, Authoring.Avatars.RoleModel.ArchivePath);
        var packages = OnePackagePerClass();
        Assert.True(packages.Count >= 4, "the content has packages of several classes");
        // Taken after the packages were surveyed, so whatever that survey leaves behind is part of
        // the baseline.
        long startObjects = Settle().Objects;
        long earlyHeap = 0;

        for (int cycle = 1; cycle <= cycles; cycle++)
        {
            RunCycle(roleArchive, packages);
            if (cycle == early)
            {
                earlyHeap = Settle().Heap;
            }
        }
        var (heap, objects) = Settle();

        _output.WriteLine($"{cycles} cycles: heap after {early} {earlyHeap / 1024} KB, at the end {heap / 1024} KB; objects {startObjects} -> {objects}");
        // Objects must match exactly, while the heap may end up to 5% higher: 10,000 KB early
        // allows 10,500 KB.
        Assert.Equal(startObjects, objects);
        Assert.True(heap <= earlyHeap * 1.05, $"the heap grew from {earlyHeap} to {heap} bytes");
    }

    private static void RunCycle(string roleArchive, IReadOnlyList<string> packages)
    {
        // What the engine reported while a load failed goes into the failure, so a rare one explains itself.
        var heard = new List<string>();
        void Hear(string text, string stack, LogKind kind)
        {
            if (kind != LogKind.Log)
            {
                heard.Add(kind + ": " + text);
            }
        }
        EngineConsole.MessageReceived += Hear;
        try
        {
            RunCycleHearing(roleArchive, packages, heard);
        }
        finally
        {
            // Without this, the event would keep every cycle's handler and its list alive, and the
            // test would measure its own growth.
            EngineConsole.MessageReceived -= Hear;
        }
    }

    private static void RunCycleHearing(string roleArchive, IReadOnlyList<string> packages, List<string> heard)
    {
        var archive = AssetArchive.LoadFromFile(roleArchive)!;
        foreach (var template in archive.LoadAllAssets<Template>())
        {
            var instance = template.Instantiate();
            World.Step(1f / 30f);
            // The instance goes before its archive is unloaded, while the assets it was made from
            // are still loaded.
            EngineObject.DestroyImmediate(instance);
        }
        archive.Unload(true);
        foreach (string package in packages)
        {
            // Starts as null, so a callback that has not run by the time LoadPackage returns also
            // counts as a failure.
            PackageError? error = null;
            PackageManager.LoadPackage(package, (e, _) => error = e);
            if (error != PackageError.Success)
            {
                string files = Directory.Exists(package) ? string.Join(", ", Directory.GetFiles(package).Select(Path.GetFileName)) : "no folder";
                Assert.Fail($"{package} answered {error}; it holds {files}; the engine reported: {string.Join(" | ", heard)}");
            }
        }
        // Released once after the loop, so all the chosen packages are loaded together within a
        // cycle.
        PackageManager.ReleaseAllAssets();
        World.Step(1f / 30f);
    }

    private (long Heap, long Objects) Settle()
    {
        // The heap is settled before the objects are counted, so both numbers describe the same
        // settled state.
        long heap = SoakRuns.SettledHeap();
        return (heap, World.LiveObjectCount);
    }

    /// <summary>
    /// Loads every package folder once and keeps the first folder for each asset type; folders that
    /// fail to load are skipped. Ordinal order makes that choice the same on every machine.
    /// </summary>
    private List<string> OnePackagePerClass()
    {
        var byClass = new Dictionary<Type, string>();
        foreach (string folder in Directory.GetDirectories(Path.Combine(_content.Root, Resources.PackagesFolderName)).Order(StringComparer.Ordinal))
        {
            PackageManager.LoadPackage(folder, (error, asset) =>
            {
                if (error == PackageError.Success && asset is not null)
                {
                    byClass.TryAdd(asset.GetType(), folder);
                }
            });
        }
        PackageManager.ReleaseAllAssets();
        AssetArchive.UnloadAllArchives(true);
        // Only folder paths are returned, so the list keeps no loaded asset alive during the
        // measured cycles.
        return byClass.Values.ToList();
    }
}

/*
 * Runs PackageManager's folder search and package loading against links, pipes and oversized
 * folders built in a scratch folder. The manager's state is static, so the constructor and Dispose
 * reset it, and the collection keeps other tests from running alongside. Log texts are gathered in
 * _log and Load gathers each callback, so the tests can check how many answers came as well as
 * what they were. Loads that could block on a pipe run under NamedPipe.Guard, and the search runs
 * on a worker thread with a time limit.
 */
using Authoring.Packages;

using Avatar.Tests.Bridge;
using Avatar.Tests.Native;

using Engine;

using OrvyPackage;

namespace Avatar.Tests.Packages;

/// <summary>
/// Package folders as they lie on disk: links are a normal way to deploy a package and must load,
/// but no folder, however it links, is listed without end, and nothing but a regular file is
/// opened as an archive.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class PackageFolderTests : IDisposable
{
    private readonly PackageFixture _fixture;
    private readonly string _scratch = Directory.CreateTempSubdirectory("orvy-package-folders-").FullName;
    private readonly List<string> _log = [];

    public PackageFolderTests(PackageFixture fixture)
    {
        _fixture = fixture;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        // The log hook and the unload delegate are set after Reset, so that nothing it does can
        // undo them.
        PackageManager.SetLogEvent((tag, text) => _log.Add(text));
        PackageManager.UnloadUnusedAssets = () => { };
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        // A recursive delete removes a link itself and does not go through it, so the fixture's
        // packages that the tests link to stay in place.
        Directory.Delete(_scratch, recursive: true);
    }

    [Fact]
    public void The_folder_search_lists_every_real_folder_once_whatever_links_to_it()
    {
        string parent = Folder("parent");
        string package = Folder("parent/package");
        File.WriteAllText(Path.Combine(package, "a.bundle"), "");
        // This link and the next both lead back to the package, one by absolute path and one by
        // ".". The "up" link leads to the parent folder and so brings its sibling folder into the
        // search.
        Directory.CreateSymbolicLink(Path.Combine(package, "self"), package);
        Directory.CreateSymbolicLink(Path.Combine(package, "self-again"), ".");
        Directory.CreateSymbolicLink(Path.Combine(package, "up"), "..");
        File.WriteAllText(Path.Combine(Folder("parent/package/sub"), "b.bundle"), "");
        // Two folders linking to each other, and through a link in the middle of a path.
        Directory.CreateSymbolicLink(Path.Combine(Folder("parent/package/ping"), "pong"), "../pong");
        Directory.CreateSymbolicLink(Path.Combine(Folder("parent/package/pong"), "ping"), "../self/ping");
        // Links to files are expected in the result under their own names, even when the target is
        // listed too or does not exist. Only folders are resolved and listed once.
        File.CreateSymbolicLink(Path.Combine(package, "file-link.bundle"), "a.bundle");
        File.CreateSymbolicLink(Path.Combine(package, "dangling.bundle"), "nowhere");
        File.WriteAllText(Path.Combine(Folder("parent/sibling"), "c.bundle"), "");

        // The search touches nothing but the file system, so a worker may run it under the hang guard.
        List<string> listed = [];
        // The search starts from the link and not from the real folder, so the starting point has
        // to be resolved as well. A background thread cannot keep the test process alive if the
        // search never ends.
        var worker = new Thread(() => listed = PackageManager.ListPackageFiles(Path.Combine(package, "self")).ToList()) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(HangGuard.Limit), "the search did not end");

        // The temporary folder may itself lie behind a link, while the search answers real paths,
        // so the parent is resolved before relative paths are taken from it.
        string realParent = PackageManager.RealPath(parent)!;
        // Sorted because the order in which a file system lists entries is not fixed.
        var found = listed.Select(f => Path.GetRelativePath(realParent, f)).Order(StringComparer.Ordinal).ToList();
        // c.bundle is found only by way of "up". Each of the other files can be reached by many
        // paths and must still appear once, so a duplicate would fail the comparison.
        Assert.Equal(
            ["package/a.bundle", "package/dangling.bundle", "package/file-link.bundle", "package/sub/b.bundle", "sibling/c.bundle"],
            found);
    }

    public static TheoryData<string, RuntimePlatform> LinkedLayouts => new()
    {
        { "the package folder is a link to a real one", RuntimePlatform.LinuxPlayer },
        { "the archive is a link to a regular file", RuntimePlatform.LinuxPlayer },
        { "the platform folder is a link to a real one", RuntimePlatform.Android },
    };

    [Theory]
    [MemberData(nameof(LinkedLayouts))]
    public void A_package_reached_through_links_loads(string layout, RuntimePlatform platform)
    {
        Application.Platform = platform;
        string real = _fixture.Package(SamplePackages.Texture);
        string package = Path.Combine(_scratch, SamplePackages.Texture);
        switch (layout)
        {
            case "the package folder is a link to a real one":
                Directory.CreateSymbolicLink(package, real);
                break;
            case "the archive is a link to a regular file":
                // Single throws unless the real package has exactly one archive at its top level,
                // so the link cannot silently point to the wrong one.
                string archive = Path.GetFileName(Directory.GetFiles(real, "*.bundle").Single());
                File.CreateSymbolicLink(Path.Combine(Directory.CreateDirectory(package).FullName, archive), Path.Combine(real, archive));
                break;
            default:
                // Nothing else lies in the package: the asset's name is found only through the link.
                Directory.CreateSymbolicLink(Path.Combine(Directory.CreateDirectory(package).FullName, "android"), Path.Combine(real, "android"));
                break;
        }

        // Single requires the callback to have come exactly once.
        var (error, asset) = Assert.Single(Load(package));

        Assert.Equal(PackageError.Success, error);
        Assert.Equal(SamplePackages.Texture, Assert.IsType<TextureAsset>(asset).packageName);
    }

    public static TheoryData<string> NotRegularArchives => new()
    {
        "a named pipe", "a link to a named pipe", "a folder",
    };

    [Theory]
    [MemberData(nameof(NotRegularArchives))]
    public void An_archive_that_is_no_regular_file_is_a_missing_one_and_is_never_opened(string kind)
    {
        string package = Folder("ORVYQ_Boy_Hair_0001");
        string pipe = Path.Combine(_scratch, "pipe");
        // Made for each kind, because the guard needs a pipe to watch even when the archive is a
        // folder.
        NamedPipe.Create(pipe);
        // The name comes from the first ".bundle" file listed; the platform's archive is then opened by it.
        string archive = Path.Combine(package, "orvyq_boy_hair_0001.bundle");
        switch (kind)
        {
            case "a named pipe": NamedPipe.Create(archive); break;
            case "a link to a named pipe": File.CreateSymbolicLink(archive, pipe); break;
            default:
                // A directory is not listed as a file, so it cannot supply the asset's name. The
                // file under "ios" supplies it, and the load then comes to the directory standing
                // where the Linux archive should be.
                File.WriteAllText(Path.Combine(Folder("ORVYQ_Boy_Hair_0001/ios"), "orvyq_boy_hair_0001.bundle"), "");
                Directory.CreateDirectory(archive);
                break;
        }
        List<(PackageError, OrvyBaseAsset?)> answers = [];

        // The guard gets the pipe that the load would block on: the archive itself in the first
        // case, otherwise the separate pipe, which the link case points to.
        Assert.True(NamedPipe.Guard(kind == "a named pipe" ? archive : pipe, () => answers = Load(package)), "the load waited for a writer");

        Assert.Equal([(PackageError.BundleNotExists, (OrvyBaseAsset?)null)], answers);
        Assert.Equal("LoadAssetFromBundle error asset null", _log[^1]);
    }

    [Fact]
    public void A_folder_of_more_entries_than_the_search_looks_at_is_one_error_line_and_BundleNotExists()
    {
        string package = Folder("ORVYQ_Boy_Hair_0001");
        string many = Folder("many");
        for (int i = 0; i < PackageManager.MaxListedEntries; i++)
        {
            File.WriteAllText(Path.Combine(many, i + ".txt"), "");
        }
        // The link is one entry more: the search stops before it would list the whole folder.
        Directory.CreateSymbolicLink(Path.Combine(package, "everything"), many);
        // Clears what was recorded earlier, so that the single error expected below can only come
        // from this load.
        StandIn.Clear();

        var answers = Load(package);

        Assert.Equal([(PackageError.BundleNotExists, (OrvyBaseAsset?)null)], answers);
        var error = Assert.Single(BridgeHost.Errors());
        Assert.Contains("stopped after " + PackageManager.MaxListedEntries + " entries", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates missing parent folders as well and accepts a folder that already exists, so tests
    /// can name nested folders in any order.
    /// </summary>
    private string Folder(string relative) => Directory.CreateDirectory(Path.Combine(_scratch, relative)).FullName;

    /// <summary>
    /// The list is returned as soon as LoadPackage does, so the callers' immediate checks only see
    /// callbacks made before it returns.
    /// </summary>
    private static List<(PackageError Error, OrvyBaseAsset? Asset)> Load(string path)
    {
        var answers = new List<(PackageError, OrvyBaseAsset?)>();
        PackageManager.LoadPackage(path, (error, asset) => answers.Add((error, asset)));
        return answers;
    }
}

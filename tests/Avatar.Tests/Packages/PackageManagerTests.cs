/*
 * Drives the static PackageManager through loading, caching, releasing and sweeping sample
 * packages that a shared fixture provides, and checks its answers, log lines and cache entries.
 * Most tests go through the Load helper, which collects callback answers in a list, then look the
 * package up with FindEntry to read its reference count. The manager, its replaceable hooks and
 * Application.Platform are static, so the constructor and Dispose bring them to a known state
 * around each test. A test that needs another platform or a different file listing sets it before
 * its first load.
 */
using Authoring.Packages;

using Engine;
using Engine.Animation;

using OrvyPackage;

using Avatar.Tests.Bridge;
using Avatar.Tests.Native;

namespace Avatar.Tests.Packages;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the manager's cache and hooks are static. The collection also supplies the fixture to
/// the constructor.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class PackageManagerTests : IDisposable
{
    private readonly PackageFixture _fixture;
    /// <summary>
    /// Lines in the order they were logged, each as "tag|text". Tests compare whole lines and
    /// positions, such as the last one, so the format and the order both count.
    /// </summary>
    private readonly List<string> _log = [];
    /// <summary>
    /// Goes up by one each time the manager calls its UnloadUnusedAssets hook.
    /// </summary>
    private int _sweeps;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. The old assets
    /// are released before the log and sweep hooks are installed, so that cleanup cannot add lines
    /// to _log or raise _sweeps, which some tests expect to be empty or zero.
    /// </summary>
    public PackageManagerTests(PackageFixture fixture)
    {
        _fixture = fixture;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        PackageManager.SetLogEvent((tag, text) => _log.Add(tag + "|" + text));
        PackageManager.UnloadUnusedAssets = () => _sweeps++;
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// Leaves no loaded package behind for the next class in the collection, and undoes the
    /// platform that several tests switch to Android.
    /// </summary>
    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    /// <summary>Each failure, and whether the running platform's archive file was there (the load failed with it).</summary>
    public static TheoryData<string, RuntimePlatform, PackageError, string?, bool> Failures => new()
    {
        { "ORVYQ_Missing", RuntimePlatform.LinuxPlayer, PackageError.PackageNotExists, "LoadPackage error packagePath not exist", false },
        { SamplePackages.NoArchive, RuntimePlatform.LinuxPlayer, PackageError.BundleNotExists, "LoadPackage error bundle not exist", false },
        { SamplePackages.OnlyIos, RuntimePlatform.Android, PackageError.BundleNotExists, "LoadAssetFromBundle error asset null", false },
        { SamplePackages.WithoutNamedAsset, RuntimePlatform.LinuxPlayer, PackageError.BundleNotExists, "LoadAssetFromBundle error asset null", true },
        { SamplePackages.CorruptArchive, RuntimePlatform.LinuxPlayer, PackageError.BundleNotExists, "AssetArchive LoadFromFile with null", true },
        { SamplePackages.UpperCaseName, RuntimePlatform.LinuxPlayer, PackageError.BundleNotExists, "LoadAssetFromBundle error asset null", false },
    };

    /// <summary>
    /// Each row is one stage at which a load can stop. SamplePackages.UpperCaseName fails here on
    /// Linux with no archive found, while the same package loads on Android in a later test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_load_answers_once_before_returning(string packageID, RuntimePlatform platform, PackageError expected, string? lastLine, bool archiveFound)
    {
        Application.Platform = platform;
        string path = _fixture.Package(packageID);

        var answers = new List<(PackageError, OrvyBaseAsset?, bool)>();
        PackageManager.LoadPackage(path, (error, asset, found) => answers.Add((error, asset, found)));

        // Nothing is awaited before this comparison, so a one-element list proves both that the
        // callback ran exactly once and that it ran before LoadPackage returned.
        Assert.Equal([(expected, (OrvyBaseAsset?)null, archiveFound)], answers);
        Assert.Equal(["PackageManager|LoadPackage packagePath:" + path, "PackageManager|LoadPackage checkPath:" + path], _log.Take(2));
        // The last line tells which stage gave up. Several rows share BundleNotExists, so the
        // error code alone would not tell them apart.
        Assert.Equal("PackageManager|" + lastLine, _log[^1]);
        // A failed load must leave no cache entry, or a later load could be served from it.
        Assert.Null(PackageManager.FindEntry(packageID));
    }

    [Fact]
    public void A_file_system_error_while_listing_a_package_is_one_error_line_and_BundleNotExists()
    {
        // The package itself is a good one that other tests load, so the failure can come only
        // from the replaced listing.
        PackageManager.ListPackageFiles = _ => FailingListing();
        // Cleared before the load because Assert.Single below demands exactly one recorded error.
        StandIn.Clear();

        var answers = Load(_fixture.Package(SamplePackages.Texture));

        Assert.Equal([(PackageError.BundleNotExists, (OrvyBaseAsset?)null)], answers);
        var error = Assert.Single(BridgeHost.Errors());
        Assert.Contains("disk went away", error, StringComparison.Ordinal);
        Assert.Null(PackageManager.FindEntry(SamplePackages.Texture));
    }

    /// <summary>
    /// Paths around the system's limit of 4,095 bytes: a missing package exactly at the limit (the
    /// file system still answers) and a real package one byte past it, each padded with "./"
    /// steps; 4,096 bytes of two-byte characters (about 2,100 characters); 100,000 characters.
    /// </summary>
    public static TheoryData<string, PackageError, string> LongPaths => new()
    {
        { "a missing package, 4,095 bytes", PackageError.PackageNotExists, "LoadPackage error packagePath not exist" },
        { "a real package, 4,096 bytes", PackageError.BundleNotExists, "LoadPackage error bundle not exist" },
        { "4,096 bytes of two-byte characters", PackageError.BundleNotExists, "LoadPackage error bundle not exist" },
        { "100,000 characters", PackageError.BundleNotExists, "LoadPackage error bundle not exist" },
    };

    /// <summary>
    /// The rows carry a description instead of a path, because the real paths depend on the
    /// fixture's folder and are built inside the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongPaths))]
    public void A_path_longer_than_the_system_allows_is_a_missing_bundle_without_a_look_at_the_disk(string kind, PackageError expected, string lastLine)
    {
        string real = _fixture.Package(SamplePackages.Texture);
        string path = kind switch
        {
            "a missing package, 4,095 bytes" => Padded(_fixture.Package("ORVYQ_Missing"), 4095),
            "a real package, 4,096 bytes" => Padded(real, 4096),
            "4,096 bytes of two-byte characters" => TwoByte(_fixture.PackagesFolder, 4096),
            _ => Padded(real, 100_000),
        };
        int listings = 0;
        // Counts the calls but still lists the real folder, so a lookup that wrongly reached the
        // disk would behave normally and be caught by the count alone.
        PackageManager.ListPackageFiles = folder =>
        {
            listings++;
            return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories);
        };

        var answers = Load(path);

        Assert.Equal([(expected, (OrvyBaseAsset?)null)], answers);
        Assert.Equal("PackageManager|" + lastLine, _log[^1]);
        // Zero holds for the 4,095-byte row too: its folder does not exist, so the load ends
        // before any listing.
        Assert.Equal(0, listings);
        Assert.Null(PackageManager.FindEntry(SamplePackages.Texture));
    }

    /// <summary>The same folder named through "./" steps (and one doubled separator when the count needs it) in exactly <paramref name="bytes"/> bytes.</summary>
    private static string Padded(string folder, int bytes)
    {
        // For folder "/a/b" and 9 bytes, steps is 9 - 2 - 1 - 1 = 5. Being odd, it takes "//" for
        // the spare byte and two "./", giving "/a//././b", which is 9 long. The count is in
        // characters, so the folder must be plain ASCII for it to equal bytes.
        string parent = Path.GetDirectoryName(folder)!, name = Path.GetFileName(folder);
        int steps = bytes - parent.Length - 1 - name.Length;
        string padded = parent + (steps % 2 == 1 ? "//" : "/") + string.Concat(Enumerable.Repeat("./", steps / 2)) + name;
        Assert.Equal(bytes, padded.Length);
        return padded;
    }

    /// <summary>A name below <paramref name="folder"/> of "é" (two bytes each in UTF-8) that makes the path exactly <paramref name="bytes"/> bytes.</summary>
    private static string TwoByte(string folder, int bytes)
    {
        // With a folder of 20 ASCII bytes and a target of 4,096, left is 4,075. The odd byte
        // becomes a second slash and 2,037 letters fill the other 4,074 bytes, so the path has
        // only 2,059 characters.
        int left = bytes - folder.Length - 1;
        string path = folder + (left % 2 == 1 ? "//" : "/") + new string('é', left / 2);
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(path));
        // Keeps the case meaningful: a limit checked against the character count would let this
        // path through.
        Assert.True(path.Length < PackageManager.MaxPathBytes);
        return path;
    }

    /// <summary>
    /// An iterator runs only when enumerated, so the exception comes after the first name has been
    /// handed out, in the middle of the listing and not at the call that starts it.
    /// </summary>
    private static IEnumerable<string> FailingListing()
    {
        yield return "readme.txt";
        throw new IOException("disk went away");
    }

    [Fact]
    public void An_upper_case_archive_name_is_opened_in_lower_case_and_its_asset_taken_by_the_found_name()
    {
        Application.Platform = RuntimePlatform.Android;

        var (error, asset) = Assert.Single(Load(_fixture.Package(SamplePackages.UpperCaseName)));

        Assert.Equal(PackageError.Success, error);
        Assert.IsType<GeneralMakeupAsset>(asset);
        // The entry keeps two spellings: the lower-case one for opening the archive and the found
        // one, "Hair_A", for taking the asset out of it. Using one for both would lose a name that
        // the other step needs.
        var entry = PackageManager.FindEntry(SamplePackages.UpperCaseName)!;
        Assert.Equal("hair_a", entry.bundleName);
        Assert.Equal("Hair_A", entry.assetName);
    }

    /// <summary>
    /// The trailing separators check that the package ID comes from the last real folder name.
    /// Taken naively, the name after a final slash would be empty and FindEntry(packageID) would
    /// find nothing.
    /// </summary>
    [Theory]
    [InlineData(SamplePackages.Animation, typeof(AnimationAsset), "")]
    [InlineData(SamplePackages.CustomScene, typeof(CustomSceneAsset), "")]
    [InlineData(SamplePackages.Texture, typeof(TextureAsset), "/")]
    [InlineData(SamplePackages.GeneralMakeup, typeof(GeneralMakeupAsset), "//")]
    public void A_sample_package_loads_and_is_named_after_its_folder(string packageID, Type type, string trailing)
    {
        var (error, asset) = Assert.Single(Load(_fixture.Package(packageID) + trailing));

        Assert.Equal(PackageError.Success, error);
        Assert.IsType(type, asset);
        Assert.Equal(packageID, asset!.packageName);
        Assert.Equal(1, PackageManager.FindEntry(packageID)!.refCount);
        Assert.Contains("PackageManager|load asset success with new", _log);
    }

    [Fact]
    public void Android_reads_the_archive_of_its_own_folder()
    {
        // The constructor chose LinuxPlayer, so the platform has to change before the load picks
        // an archive.
        Application.Platform = RuntimePlatform.Android;

        var (error, asset) = Assert.Single(Load(_fixture.Package(SamplePackages.Texture)));

        Assert.Equal(PackageError.Success, error);
        Assert.IsType<TextureAsset>(asset);
    }

    /// <summary>
    /// The macOS editor shares the iOS folder, and the Windows editor has its own, while the three
    /// desktop players get an empty folder name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.WindowsEditor, "windows")]
    [InlineData(RuntimePlatform.OSXEditor, "ios")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.WebGL, "webgl")]
    [InlineData(RuntimePlatform.WindowsPlayer, "")]
    [InlineData(RuntimePlatform.OSXPlayer, "")]
    [InlineData(RuntimePlatform.LinuxPlayer, "")]
    public void Each_platform_reads_its_own_folder_of_a_package(RuntimePlatform platform, string folder)
    {
        Assert.Equal(folder, PackageManager.PlatformFolder(platform));
    }

    [Fact]
    public void A_package_loaded_twice_is_served_from_the_cache_until_its_last_release()
    {
        string path = _fixture.Package(SamplePackages.Texture);
        var first = Assert.Single(Load(path)).Asset;
        // Marks where the first load's lines end, so that the check below looks only at what the
        // second load logged.
        int linesAfterFirst = _log.Count;
        var second = Assert.Single(Load(path)).Asset;

        Assert.Same(first, second);
        Assert.DoesNotContain("PackageManager|load asset success with new", _log.Skip(linesAfterFirst));
        var entry = PackageManager.FindEntry(SamplePackages.Texture)!;
        Assert.Equal(2, entry.refCount);

        // Takes the count from 2 to 1, so the asset and its entry both stay.
        PackageManager.Release(SamplePackages.Texture);
        Assert.True(first.IsAlive());
        Assert.Same(entry, PackageManager.FindEntry(SamplePackages.Texture));

        // Takes the count from 1 to 0, which destroys the asset and removes the entry.
        PackageManager.Release(SamplePackages.Texture);
        Assert.False(first.IsAlive());
        Assert.Null(PackageManager.FindEntry(SamplePackages.Texture));
    }

    [Fact]
    public void Releases_held_off_only_count_down_until_releases_are_allowed_again()
    {
        var held = Assert.Single(Load(_fixture.Package(SamplePackages.Texture))).Asset;
        var inUse = Assert.Single(Load(_fixture.Package(SamplePackages.GeneralMakeup))).Asset;

        PackageManager.SetCanNotReleaseAsset();
        // One load gave a count of 1, so the two releases bring it to 0 and then to -1. While
        // releases are held off, reaching zero neither destroys the asset nor stops the counting.
        PackageManager.Release(SamplePackages.Texture);
        PackageManager.Release(SamplePackages.Texture);

        var entry = PackageManager.FindEntry(SamplePackages.Texture)!;
        Assert.Equal(-1, entry.refCount);
        Assert.True(held.IsAlive());
        Assert.Equal("PackageManager|Can Not Release Asset.Package id:" + SamplePackages.Texture + ".", _log[^1]);

        int sweepsBefore = _sweeps;
        // Lifting the hold destroys the assets whose count has dropped to zero or below, here the
        // texture at -1, and leaves the garment at 1 alone. It also sweeps exactly once.
        PackageManager.SetCanReleaseAsset();

        Assert.False(held.IsAlive());
        // Unlike an ordinary last release, this path keeps the entry in the table with its asset
        // gone.
        Assert.Same(entry, PackageManager.FindEntry(SamplePackages.Texture));
        Assert.True(inUse.IsAlive());
        Assert.Equal(1, PackageManager.FindEntry(SamplePackages.GeneralMakeup)!.refCount);
        Assert.Equal(sweepsBefore + 1, _sweeps);
        Assert.Contains("PackageManager|Set Can Not Release Asset.", _log);
        Assert.Contains("PackageManager|Set Can Release Asset.", _log);

        // The emptied entry is replaced by the next load.
        var again = Assert.Single(Load(_fixture.Package(SamplePackages.Texture)));
        Assert.Equal(PackageError.Success, again.Error);
        Assert.True(again.Asset.IsAlive());
        // The new load starts counting at 1. Adding to the old count would have given -1 + 1 = 0.
        Assert.Equal(1, PackageManager.FindEntry(SamplePackages.Texture)!.refCount);
    }

    [Fact]
    public void Every_twelfth_load_sweeps_unused_assets()
    {
        string missing = _fixture.Package("ORVYQ_Missing");
        // Loads of a missing package are enough, so failed loads count towards the sweep as well.
        // Eleven loads sweep nothing, the twelfth sweeps once, and the thirteenth starts a new
        // round.
        for (int i = 1; i <= 11; i++) Load(missing);
        Assert.Equal(0, _sweeps);

        Load(missing);
        Assert.Equal(1, _sweeps);

        Load(missing);
        Assert.Equal(1, _sweeps);
    }

    [Fact]
    public void An_asset_reclaimed_behind_the_cache_is_loaded_again()
    {
        string path = _fixture.Package(SamplePackages.Texture);
        var first = Assert.Single(Load(path)).Asset!;
        // Destroys the asset without telling the manager, whose entry still has a count of 1. The
        // next load must notice the dead asset and replace it, ending at 1 and not 2.
        EngineObject.DestroyImmediate(first);

        var (error, second) = Assert.Single(Load(path));

        Assert.Equal(PackageError.Success, error);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
        Assert.Equal(1, PackageManager.FindEntry(SamplePackages.Texture)!.refCount);
    }

    [Fact]
    public void ReleaseAllAssets_unloads_every_package_whatever_its_count()
    {
        var texture = Assert.Single(Load(_fixture.Package(SamplePackages.Texture))).Asset;
        // Raises the texture's count to 2, so a single ordinary release would not be enough to
        // unload it.
        Load(_fixture.Package(SamplePackages.Texture));
        var garment = Assert.Single(Load(_fixture.Package(SamplePackages.GeneralMakeup))).Asset;

        PackageManager.ReleaseAllAssets();

        Assert.False(texture.IsAlive());
        Assert.False(garment.IsAlive());
        Assert.Null(PackageManager.FindEntry(SamplePackages.Texture));
        Assert.Null(PackageManager.FindEntry(SamplePackages.GeneralMakeup));
        // A second call with nothing loaded must not throw.
        PackageManager.ReleaseAllAssets();
    }

    [Fact]
    public void Releasing_an_unknown_package_does_nothing()
    {
        PackageManager.Release("ORVYQ_Unknown");
        Assert.Empty(_log);
    }

    [Fact]
    public void Each_sample_releases_what_its_class_holds()
    {
        var animation = (AnimationAsset)Assert.Single(Load(_fixture.Package(SamplePackages.Animation))).Asset!;
        var scene = (CustomSceneAsset)Assert.Single(Load(_fixture.Package(SamplePackages.CustomScene))).Asset!;
        var texture = (TextureAsset)Assert.Single(Load(_fixture.Package(SamplePackages.Texture))).Asset!;
        var garment = (GeneralMakeupAsset)Assert.Single(Load(_fixture.Package(SamplePackages.GeneralMakeup))).Asset!;
        // The inner objects are taken out before the releases, because a release can clear the
        // field that holds them, as texture.asset shows below.
        var clip = animation.clip!;
        var sceneTemplate = scene.asset!;
        var pixels = texture.asset!;
        var coat = garment.asset!;
        Assert.NotEmpty(clip.Events);

        // Each package was loaded once, so one release brings each count to zero.
        foreach (string id in new[] { SamplePackages.Animation, SamplePackages.CustomScene, SamplePackages.Texture, SamplePackages.GeneralMakeup })
        {
            PackageManager.Release(id);
        }

        Assert.All(new EngineObject[] { animation, scene, texture, garment }, a => Assert.False(a.IsAlive()));
        // What a release does to the contents differs by class: the animation empties its clip's
        // events, the scene leaves its template alive, the texture destroys its pixels and clears
        // its field, and the garment destroys its coat.
        Assert.Empty(clip.Events);
        Assert.True(sceneTemplate.IsAlive());
        Assert.False(pixels.IsAlive());
        Assert.Null(texture.asset);
        Assert.False(coat.IsAlive());
    }

    [Fact]
    public void The_profile_and_the_package_fields_survive_their_archives()
    {
        var archive = AssetArchive.LoadFromFile(_fixture.ResourcesFile)!;
        var profile = archive.LoadAsset<AvatarSDKCommonProfile>(SamplePackages.ProfileName)!;
        // The archive is closed before the profile is read, so the values checked below must live
        // on without it.
        archive.Unload(false);
        var animation = (AnimationAsset)Assert.Single(Load(_fixture.Package(SamplePackages.Animation))).Asset!;
        var garment = (GeneralMakeupAsset)Assert.Single(Load(_fixture.Package(SamplePackages.GeneralMakeup))).Asset!;

        Assert.Equal("1.2.0", profile.CurrentSDKVersion);
        Assert.Equal("1.1", profile.TypeVersions!["Animation"]);
        Assert.Equal(AnimationLayer.UpperBody, animation.layer);
        Assert.True(animation.loop);
        Assert.Equal(WrapMode.Loop, animation.clip!.WrapMode);
        Assert.Equal(["long"], garment.selfTags);
        Assert.Equal(AffectMakeupSubMesh.SubMesh_0002, Assert.Single(garment.makeupAffectParts).hiddenSubMesh);
        Assert.Equal(MakeupAssetType.Suit, Assert.Single(garment.exclusiveTypes).type);
        Assert.Equal(0, VersionCheckUtil.ExamineVersionMatch(animation, profile));
    }

    /// <summary>
    /// Returns what the callback received. It waits for nothing, so it relies on LoadPackage
    /// answering before it returns; callers wrap the result in Assert.Single to demand exactly one
    /// answer.
    /// </summary>
    private static List<(PackageError Error, OrvyBaseAsset? Asset)> Load(string path)
    {
        var answers = new List<(PackageError, OrvyBaseAsset?)>();
        PackageManager.LoadPackage(path, (error, asset) => answers.Add((error, asset)));
        return answers;
    }
}

using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using DevScenes;

namespace Avatar.Tests.DevScenes;

public sealed class DevScenesSettingsTests : IDisposable
{
    // A "temp" segment above the content folder must survive the catalogue's placeholder.
    private readonly string _content = Path.Combine(Directory.CreateTempSubdirectory("dev-settings-").FullName, "temp", "content");

    public DevScenesSettingsTests() => Directory.CreateDirectory(_content);

    /// <summary>
    /// `_content` ends in temp/content, so two steps up reach the folder that was created; deleting
    /// `_content` alone would leave its parents behind.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(_content))!, recursive: true);

    [Fact]
    public void Without_a_file_every_folder_lies_inside_the_content_folder()
    {
        var settings = DevScenesSettings.Load(_content, null);

        Assert.Equal(_content + "/dev-assets", settings.AssetRoot);
        Assert.Equal(_content + "/dev-assets/Packages", settings.PantsPackages);
        Assert.Equal(_content + "/dev-assets/Packages", settings.DancePackages);
        Assert.Equal(_content + "/dev-assets-second", settings.SecondAssetRoot);
        // The catalogue folder ends in a slash, unlike the others, so an entry name can be
        // appended to it directly.
        Assert.Equal(_content + "/dev-assets/catalog/Coat/ios/Packages/", settings.CatalogFolder("Coat"));
        Assert.Equal(_content + "/dev-assets/qhuman.bundle/AssetArchives/bundle/qbody/Girl.template", settings.ModelPath("Girl.template"));
        Assert.Equal(DevScenesSettings.DefaultSeed, settings.Seed);
    }

    /// <summary>
    /// In the first row the "temp" segment of `cat/temp/x` is replaced by the asked-for word,
    /// giving `cat/Coat/x/`. In the second the given root beats the file's, and the packages and
    /// catalogue folders move with it. A value of the wrong type, or text that is not JSON, falls
    /// back to the defaults.
    /// </summary>
    [Theory]
    [InlineData("""{"assetRoot":"tree","pantsPackages":"pants","textureRebuild":"cat/temp/x","seed":7}""", null, "tree", "pants", "cat/Coat/x/", 7)]
    [InlineData("""{"assetRoot":"tree"}""", "given", "given", "given/Packages", "given/catalog/Coat/ios/Packages/", DevScenesSettings.DefaultSeed)]
    [InlineData("""{"assetRoot":"tree"}""", null, "tree", "tree/Packages", "tree/catalog/Coat/ios/Packages/", DevScenesSettings.DefaultSeed)]
    [InlineData("""{"assetRoot": 3, "seed": "x"}""", null, "dev-assets", "dev-assets/Packages", "dev-assets/catalog/Coat/ios/Packages/", DevScenesSettings.DefaultSeed)]
    [InlineData("""not json""", null, "dev-assets", "dev-assets/Packages", "dev-assets/catalog/Coat/ios/Packages/", DevScenesSettings.DefaultSeed)]
    public void The_file_s_folders_count_from_the_content_folder_and_the_given_asset_root_replaces_its_own(
        string file, string? given, string root, string pants, string coats, int seed)
    {
        File.WriteAllText(Path.Combine(_content, DevScenesSettings.FileName), file);
        // Null has to be passed on as null: `Path.Combine` would throw on it, and it is what lets
        // the file's own root count.
        string? givenRoot = given is null ? null : Path.Combine(_content, given);

        var settings = DevScenesSettings.Load(_content, givenRoot);

        Assert.Equal(_content + "/" + root, settings.AssetRoot);
        Assert.Equal(_content + "/" + pants, settings.PantsPackages);
        Assert.Equal(_content + "/" + coats, settings.CatalogFolder("Coat"));
        Assert.Equal(seed, settings.Seed);
    }

    /// <summary>
    /// The rows hold lone surrogates, null characters and an array at the top level. One bad entry
    /// discards the whole file: the first row also has a valid root and seed 7, and neither
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("""{"assetRoot":"tree","seed":7,"dataFolder":"\ud800"}""")]
    [InlineData("""{"pantsPackages":"pa\u0000nts"}""")]
    [InlineData("""{"textureRebuild":"cat/temp\u0000/x"}""")]
    [InlineData("""{"\udc00assetRoot":1,"assetRoot":"tree"}""")]
    [InlineData("""[1]""")]
    public void A_file_that_cannot_be_read_or_names_no_path_gives_one_warning_and_all_the_defaults(string file)
    {
        // Loaded before the file exists, to get the plain defaults; the clear that follows leaves
        // only the second load's warnings to count.
        var defaults = DevScenesSettings.Load(_content, null);
        File.WriteAllText(Path.Combine(_content, DevScenesSettings.FileName), file);
        StandIn.Clear();

        var settings = DevScenesSettings.Load(_content, null);

        var warning = Assert.Single(BridgeHost.Lines("engineLogWarn"));
        // Only the start of the text is fixed, since the reason after the colon differs from row
        // to row.
        Assert.Equal((DevScenesSettings.TAG, true), (warning.Tag, warning.Text.StartsWith("cannot read " + Path.Combine(_content, DevScenesSettings.FileName) + ", using the defaults: ", StringComparison.Ordinal)));
        Assert.Equal(
            (defaults.AssetRoot, defaults.SecondAssetRoot, defaults.PantsPackages, defaults.DancePackages, defaults.TextureRebuild, defaults.DataFolder, defaults.PanelPackages, defaults.Seed),
            (settings.AssetRoot, settings.SecondAssetRoot, settings.PantsPackages, settings.DancePackages, settings.TextureRebuild, settings.DataFolder, settings.PanelPackages, settings.Seed));
    }

    [Fact]
    public void A_missing_folder_is_reported_once()
    {
        var settings = DevScenesSettings.Load(_content, null);

        Assert.False(settings.HasFolder(settings.PantsPackages, "the pants keys"));
        Assert.False(settings.HasFolder(settings.PantsPackages, "the pants keys"));
        // A refusal is not remembered: once the folder exists, the same call answers true.
        Directory.CreateDirectory(settings.PantsPackages);
        Assert.True(settings.HasFolder(settings.PantsPackages, "the pants keys"));
    }

    [Fact]
    public void The_package_cycle_wraps_both_ways_and_its_first_step_back_lands_on_the_last_folder()
    {
        // Created out of order on purpose, because the walk is expected in name order: a, b, c.
        foreach (string name in new[] { "b", "a", "c" })
        {
            Directory.CreateDirectory(Path.Combine(_content, "walk", name));
        }

        string walk = Path.Combine(_content, "walk");
        var back = new PackageFolderCycle();
        Assert.Equal(["c", "b", "a", "c"], Enumerable.Range(0, 4).Select(_ => Path.GetFileName(back.Step(walk, false))));
        var forward = new PackageFolderCycle();
        // The cycle stands on the first folder before any step, so the first step forward gives b,
        // not a, and the first step back wraps to c.
        Assert.Equal(["b", "c", "a"], Enumerable.Range(0, 3).Select(_ => Path.GetFileName(forward.Step(walk, true))));

        // The list is read once: a folder added later is not walked; no folders, no step.
        Directory.CreateDirectory(Path.Combine(walk, "d"));
        Assert.Equal("b", Path.GetFileName(forward.Step(walk, true)));
        Assert.Null(new PackageFolderCycle().Step(Path.Combine(_content, "none"), true));
    }
}

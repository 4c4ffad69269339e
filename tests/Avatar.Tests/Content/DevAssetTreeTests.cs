using DevScenes;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Content;

/// <summary>The developer asset tree the content build writes for the host emulations.</summary>
[Collection(ContentCollection.Name)]
public sealed class DevAssetTreeTests(ContentFixture content)
{
    [Fact]
    public void Every_package_folder_a_mock_names_holds_a_package_that_loads_under_its_own_name()
    {
        var settings = DevScenesSettings.Load(content.Root, null);
        var folders = new List<string>();
        folders.AddRange(MockNativeBridge.StarterOutfitMock.StarterPackages.Append(MockNativeBridge.StarterOutfitMock.LeisurePackage).Select(p => settings.Packages + "/" + p));
        folders.AddRange(Enumerable.Range(1, 5).Select(i => settings.PantsPackages + "/" + MockNativeBridge.PantsVariantMock.Variant(i)));
        folders.AddRange(Enumerable.Range(1, 8).Select(i => settings.Packages + "/" + KneadRoomMock.Coat(i)));
        folders.AddRange(new[] { MockNativeBridge.TwoRoomsMock.DancePackage, MockNativeBridge.TwoRoomsMock.LeisurePackage }.Select(p => settings.DancePackages + "/" + p));
        folders.AddRange(DressAndRecordMock.allGirlAnimations.Concat(DressAndRecordMock.allManAnimations).Append(PackageCatalogMock.LeisurePackage).Select(p => settings.Packages + "/" + p));
        folders.AddRange(DressAndRecordMock.CategoryPackages.Values.SelectMany(p => p).Select(p => settings.Packages + "/" + p));
        folders.AddRange(PackageCatalogMock.Tables.SelectMany(t => t.Entries.Select(e => settings.CatalogFolder(t.FolderWord) + e)));

        var missing = folders.Where(f => !Directory.Exists(f)).ToList();
        Assert.Empty(missing);
        Assert.NotEmpty(Directory.GetDirectories(settings.AssetRoot + "/" + DevScenesSettings.PackageTestFolder));

        // A sample of each kind loads, named as its folder, of the kind its category asks for.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        foreach (var (folder, type) in new[]
        {
            (settings.Packages + "/" + MockNativeBridge.TwoRoomsMock.DancePackage, MakeupAssetType.Animation),
            (settings.Packages + "/" + KneadRoomMock.Coat(8), MakeupAssetType.Coat),
            (settings.Packages + "/ORVYQ_Beard_0002_0001_BaseColor", MakeupAssetType.Beard),
            (settings.CatalogFolder("missEye") + "ORVYQ_Share_Eye_0003_Basecolor", MakeupAssetType.ContactLens),
            (settings.CatalogFolder("Headwear") + "ORVYQ_Share_Headwear_0003_0001", MakeupAssetType.HeadWear),
        })
        {
            OrvyBaseAsset? loaded = null;
            PackageManager.LoadPackage(folder, (_, asset) => loaded = asset);
            var package = Assert.IsAssignableFrom<PackageAsset>(loaded);
            Assert.Equal(Path.GetFileName(folder), package.packageName);
            Assert.Equal(type, package.type);
        }

        PackageManager.Reset();
    }

    [Fact]
    public void The_tree_holds_the_five_model_templates_the_dressing_roles_cartoon_and_its_settings_file_names_the_defaults()
    {
        var written = DevScenesSettings.Load(content.Root, null);
        string withoutFile = Directory.CreateTempSubdirectory("no-settings-").FullName;
        var defaults = DevScenesSettings.Load(withoutFile, null);
        Directory.Delete(withoutFile);

        Assert.Equal(Path.GetRelativePath(content.Root, written.AssetRoot), Path.GetRelativePath(withoutFile, defaults.AssetRoot));
        Assert.Equal(Path.GetRelativePath(content.Root, written.CatalogFolder("Coat")), Path.GetRelativePath(withoutFile, defaults.CatalogFolder("Coat")));
        Assert.Equal(defaults.Seed, written.Seed);
        var archive = AssetArchive.LoadFromFile(written.AssetRoot + "/" + DevScenesSettings.ModelFolder);
        Assert.NotNull(archive);
        // The dress-up emulation enters the lower-case roles and dresses them from the tree's cartoon
        // packages, which a realistic role's outfit refuses; the content's own lower-case roles stay realistic.
        foreach (var (template, style) in new[]
        {
            ("Boy.template", AvatarStyle.QAvatar), ("Girl.template", AvatarStyle.QAvatar), ("boy.template", AvatarStyle.QAvatar),
            ("girl.template", AvatarStyle.QAvatar), ("qgirl.template", AvatarStyle.MangaAvatar),
        })
        {
            Assert.Equal(style, Style(archive.LoadAsset<Template>(template)));
        }

        var shipped = AssetArchive.LoadFromFile(content.Root + "/" + Authoring.Avatars.RoleModel.ArchivePath)!;
        Assert.Equal(AvatarStyle.SimulatorAvatar, Style(shipped.LoadAsset<Template>("girl.template")));
    }

    private static AvatarStyle? Style(Template? template) =>
        template?.Root.GetComponentInChildren<OrvyAvatarController>(includeInactive: true)?.avatarStyle;
}

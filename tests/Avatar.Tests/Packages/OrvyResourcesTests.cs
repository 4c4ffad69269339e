/*
 * Checks how a model path becomes an object out of an asset archive: the path is split into base
 * folder, archive and object, the archive is opened or taken from a cache, and the object is
 * looked up in it by name and type. Opened archives are cached statically and the platform is a
 * static setting too, so the constructor and Dispose both reset them around each test. The model
 * archives come from the collection's shared fixture, and the collection is not run in parallel
 * with others, since another test could change that static state halfway through.
 */
using Authoring.Packages;

using Engine;

using OrvyPackage;

namespace Avatar.Tests.Packages;

[Collection(PackageCollection.Name)]
public sealed class OrvyResourcesTests : IDisposable
{
    private readonly PackageFixture _fixture;
    /// <summary>
    /// Held as the concrete class because the tests also call parsePath and _getAssetArchive
    /// directly.
    /// </summary>
    private readonly OrvyResources _loader = (OrvyResources)OrvyResourcesProvider.getResources();

    public OrvyResourcesTests(PackageFixture fixture)
    {
        _fixture = fixture;
        // A new test class instance does not empty a static cache, so archives left by an earlier
        // test have to be released here. The test that expects exactly two cached archives depends
        // on it.
        OrvyResources.ReleaseResources();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        OrvyResources.ReleaseResources();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    [Fact]
    public void A_model_path_yields_the_template_of_its_archive()
    {
        var boy = _loader.LoadFromFile<Template>(_fixture.Model(_fixture.ModelsFolder, SamplePackages.BoyModel));

        Assert.NotNull(boy);
        Assert.Equal(SamplePackages.BoyModel, boy.Name);
        // Asked for a scene object, the loader answers the template's root.
        Assert.Same(boy.Root, _loader.LoadFromFile<SceneObject>(_fixture.Model(_fixture.ModelsFolder, SamplePackages.BoyModel)));
    }

    [Fact]
    public void Models_of_one_archive_share_it_until_the_resources_are_released()
    {
        // Model() joins folder, ModelArchive and model name with slashes. Dropping the archive's
        // file name from that leaves the base folder that goes with "qbody" in a loaded model's
        // path.
        string basePath = _fixture.ModelsFolder + "/" + Path.GetDirectoryName(SamplePackages.ModelArchive);
        var boy = _loader.LoadFromFile<Template>(_fixture.Model(_fixture.ModelsFolder, SamplePackages.BoyModel));
        var first = _loader._getAssetArchive("qbody", basePath);
        var girl = _loader.LoadFromFile<Template>(_fixture.Model(_fixture.ModelsFolder, SamplePackages.GirlModel));

        Assert.NotNull(girl);
        Assert.Same(first, _loader._getAssetArchive("qbody", basePath));

        OrvyResources.ReleaseResources();

        // The old archive and template are still referenced here, so the test can see that the
        // release unloaded them and did not merely forget them. The next request has to open a new
        // archive.
        Assert.False(first!.IsLoaded);
        Assert.False(boy.IsAlive());
        var reopened = _loader._getAssetArchive("qbody", basePath);
        Assert.NotSame(first, reopened);
        Assert.True(reopened!.IsLoaded);
    }

    [Fact]
    public void Archives_of_the_same_name_in_different_folders_are_kept_apart()
    {
        // Both calls ask for "qbody" and differ only in the models folder, so a cache that went by
        // archive name alone would answer the first archive twice and count one.
        var one = _loader._getAssetArchive("qbody", _fixture.ModelsFolder + "/qhuman.bundle/AssetArchives/bundle");
        var other = _loader._getAssetArchive("qbody", _fixture.OtherModelsFolder + "/qhuman.bundle/AssetArchives/bundle");

        Assert.NotNull(one);
        Assert.NotNull(other);
        Assert.NotSame(one, other);
        Assert.Equal(2, OrvyResources.CachedArchiveCount);
    }

    public static TheoryData<RuntimePlatform, string, string?, string?, string?> Paths => new()
    {
        {
            RuntimePlatform.LinuxPlayer, "/sdcard/models/qhuman.bundle/AssetArchives/bundle/qbody/Boy.template",
            "/sdcard/models/qhuman.bundle/AssetArchives/bundle", "qbody", "Boy.template"
        },
        {
            RuntimePlatform.Android, "/sdcard/models/qbody/Boy.template",
            "/sdcard/models", "qbody", "Boy.template"
        },
        {
            RuntimePlatform.Android, "jar:file:///data/app/base.apk!/assets/models/qbody/Boy.template",
            "jar:file:///data/app/base.apk!/assets/models", "qbody", "Boy.template"
        },
        {
            // Every occurrence of archive and object goes from the base folder.
            RuntimePlatform.Android, "jar:file:///a/qbody/Boy/b/qbody/Boy",
            "jar:file:///a/b", "qbody", "Boy"
        },
        {
            RuntimePlatform.Android, "jar:file://Boy.template",
            "jar:file://Boy.template", null, null
        },
        {
            // Only Android reads jar paths; elsewhere the path is split into its components.
            RuntimePlatform.LinuxPlayer, "jar:file:///data/app/base.apk!/assets/qbody/Boy.template",
            "jar:file:/data/app/base.apk!/assets", "qbody", "Boy.template"
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void parsePath_splits_base_folder_archive_and_object(RuntimePlatform platform, string path, string? basePath, string? archive, string? objectName)
    {
        // parsePath reads the platform to choose how to split, so it has to be set before the
        // call.
        Application.Platform = platform;
        var parts = _loader.parsePath(path);

        Assert.Equal(3, parts.Length);
        Assert.Equal(basePath, parts[OrvyResources.ABBasePathIndex]);
        Assert.Equal(archive, parts[OrvyResources.ABResNameIndex]);
        Assert.Equal(objectName, parts[OrvyResources.ABObjIndex]);
    }

    /// <summary>
    /// The rows cover a folder that does not exist, a bare file name with no archive component, and
    /// a jar path with nothing to split. Each has to answer null without throwing.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "/no/such/folder/qbody/Boy.template")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Boy.template")]
    [InlineData(RuntimePlatform.Android, "jar:file://Boy.template")]
    public void A_path_that_names_no_archive_yields_null(RuntimePlatform platform, string path)
    {
        Application.Platform = platform;

        Assert.Null(_loader.LoadFromFile<Template>(path));
    }

    [Theory]
    [InlineData("a named pipe", false)]
    [InlineData("a link to a named pipe", false)]
    [InlineData("a link to the model archive", true)]
    public void Only_a_regular_file_opens_as_a_model_archive_and_a_pipe_is_never_waited_on(string kind, bool loads)
    {
        string scratch = Directory.CreateTempSubdirectory("orvy-models-").FullName;
        try
        {
            string pipe = Path.Combine(scratch, "pipe");
            NamedPipe.Create(pipe);
            string archive = Path.Combine(scratch, "qbody");
            switch (kind)
            {
                // Here the archive itself is the pipe a load could block on, so the guard below
                // must be given that one instead of the pipe beside it.
                case "a named pipe": NamedPipe.Create(archive); pipe = archive; break;
                case "a link to a named pipe": File.CreateSymbolicLink(archive, pipe); break;
                default: File.CreateSymbolicLink(archive, _fixture.ModelsFolder + "/" + SamplePackages.ModelArchive); break;
            }
            Template? boy = null;

            // Opening a named pipe for reading normally blocks until something opens it for
            // writing, so an unguarded load could hang the whole run.
            Assert.True(NamedPipe.Guard(pipe, () => boy = _loader.LoadFromFile<Template>(archive + "/" + SamplePackages.BoyModel)), "the load waited for a writer");

            Assert.Equal(loads, boy is not null);
            // The next role model loads as ever.
            Assert.NotNull(_loader.LoadFromFile<Template>(_fixture.Model(_fixture.ModelsFolder, SamplePackages.BoyModel)));
        }
        finally
        {
            // The last case opens an archive through a link in the scratch folder, so the cache is
            // emptied before that folder is deleted.
            OrvyResources.ReleaseResources();
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void A_missing_object_or_one_of_another_type_yields_null()
    {
        // The first name is not in the archive at all. The second is there, but as a template and
        // not as a texture.
        Assert.Null(_loader.LoadFromFile<Template>(_fixture.Model(_fixture.ModelsFolder, "Nobody.template")));
        Assert.Null(_loader.LoadFromFile<Texture2D>(_fixture.Model(_fixture.ModelsFolder, SamplePackages.BoyModel)));
    }
}

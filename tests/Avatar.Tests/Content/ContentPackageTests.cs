/*
 * Loads built packages from the shared content folder through PackageManager and checks the assets
 * that come out, animation clips in one test and scene props in another. Both go through Load,
 * which turns the callback's answer into a return value. The package cache and the platform are
 * static state, so the cache is emptied before and after each test and Dispose sets the platform
 * to LinuxPlayer.
 */
using Authoring.Content;

using Engine;
using Engine.Rendering;

using OrvyPackage;

namespace Avatar.Tests.Content;

[Collection(ContentCollection.Name)]
public sealed class ContentPackageTests : IDisposable
{
    private readonly ContentFixture _content;

    public ContentPackageTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        PackageManager.ReleaseAllAssets();
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    [Theory]
    [InlineData(ContentPackagesBuilder.Wave, AnimationLayer.UpperBody, false, 3f)]
    [InlineData(ContentPackagesBuilder.Jump, AnimationLayer.Body, false, 3f)]
    [InlineData(ContentPackagesBuilder.Dance, AnimationLayer.Body, true, 2f)]
    [InlineData(ContentPackagesBuilder.Nod, AnimationLayer.Head, false, 1.5f)]
    [InlineData(ContentPackagesBuilder.Smile, AnimationLayer.Face, false, 2f)]
    [InlineData(ContentPackagesBuilder.Leisure, AnimationLayer.Body, true, 2f)]
    public void An_animation_package_loads_on_each_platform_with_its_clip_and_layer(string packageID, AnimationLayer layer, bool loop, float length)
    {
        foreach (var platform in new[] { RuntimePlatform.LinuxPlayer, RuntimePlatform.Android })
        {
            // Emptied before the platform changes, so the Android pass has to load the package
            // again and cannot be answered with the asset of the pass before.
            PackageManager.ReleaseAllAssets();
            Application.Platform = platform;
            var asset = Assert.IsType<AnimationAsset>(Load(packageID));
            Assert.Equal(packageID, asset.packageName);
            Assert.Equal(layer, asset.layer);
            Assert.Equal(loop, asset.loop);
            Assert.NotNull(asset.clip);
            Assert.Equal(30f, asset.clip.FrameRate);
            Assert.Equal(length, asset.clip.Length);
        }
    }

    [Theory]
    [InlineData(ContentPackagesBuilder.Garden)]
    [InlineData(ContentPackagesBuilder.Stage)]
    public void A_scene_package_loads_and_its_props_instantiate(string packageID)
    {
        var asset = Assert.IsType<CustomSceneAsset>(Load(packageID));

        var scene = asset.asset!.Instantiate();
        var renderers = scene.GetComponentsInChildren<MeshRenderer>();
        // Checked first because Assert.All passes on an empty collection.
        Assert.True(renderers.Count >= 4);
        // A missing filter or mesh makes the count null, and null > 0 is false, so the prop fails
        // under its own name.
        Assert.All(renderers, r => Assert.True(r.GetComponent<MeshFilter>()?.SharedMesh?.VertexCount > 0, r.Name));
    }

    [Fact]
    public void No_package_id_holds_the_dash_that_separates_clip_end_event_fields() =>
        Assert.All(ContentPackagesBuilder.All, id => Assert.DoesNotContain('-', id));

    /// <summary>
    /// Relies on the callback running before LoadPackage returns: an answer that came later would
    /// still be null at the check below.
    /// </summary>
    private OrvyBaseAsset Load(string packageID)
    {
        (PackageError Error, OrvyBaseAsset? Asset)? answer = null;
        PackageManager.LoadPackage(Path.Combine(_content.Root, Resources.PackagesFolderName, packageID), (error, asset) => answer = (error, asset));
        Assert.NotNull(answer);
        Assert.Equal(PackageError.Success, answer.Value.Error);
        return answer.Value.Asset!;
    }
}

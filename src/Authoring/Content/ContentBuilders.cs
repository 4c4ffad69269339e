using Authoring.Packages;

namespace Authoring.Content;

/// <summary>Every content builder, in the order they run. Add a builder of your own in its own file and list it here.</summary>
public static class ContentBuilders
{
    public static IReadOnlyList<IContentBuilder> All { get; } =
    [
        new EngineTemplatesBuilder(),
        new SamplePackagesBuilder(),
        new ResourceTemplatesBuilder(),
        new Avatars.RoleTemplatesBuilder(),
        new BootSceneBuilder(),
        new ContentPackagesBuilder(),
        new Avatars.FaceSampleStreamBuilder(),
        new Scenes.FigureSceneBuilder(),
        new Outfits.OutfitPackagesBuilder(),
        new PhysicsContentBuilder(),
        new Outfits.MakeupPackagesBuilder(),
        new Outfits.FaceLayerPackagesBuilder(),
        new DevAssets.DevAssetTreeBuilder(),
        new DevTools.DevToolsContentBuilder(),
    ];
}

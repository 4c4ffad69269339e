using Authoring.Avatars;
using Authoring.Content;
using Authoring.Procedural;

using OrvyPackage;

namespace Authoring.Outfits;

/// <summary>
/// Writes the garment packages of <see cref="OutfitPackages"/> in the package folder layout (the
/// desktop archive at the folder's top, the Android one under "android"): the boy's garments made
/// around the cartoon boy, the girl's around the cartoon girl.
/// </summary>
public sealed class OutfitPackagesBuilder : IContentBuilder
{
    private const string ArchiveExtension = ".bundle";
    private static readonly string[] PlatformFolders = ["", "android"];

    public string Name => "garment packages";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var boy = Model("Boy.template");
        var girl = Model("Girl.template");
        Add(context, Garments.Top(boy, OutfitPackages.Top, new(0.2f, 0.45f, 0.85f), 0.01f));
        Add(context, Garments.Trousers(boy, OutfitPackages.Trousers, new(0.25f, 0.25f, 0.3f)));
        Add(context, Garments.TuckingCoat(boy, OutfitPackages.TuckingCoat));
        Add(context, Garments.ShortCoat(boy, OutfitPackages.ShortCoat));
        Add(context, Garments.Suit(boy, OutfitPackages.Suit));
        Add(context, Garments.Shoes(boy, OutfitPackages.Shoes));
        Add(context, Garments.Back(boy, OutfitPackages.Back));
        Add(context, Garments.Prop(OutfitPackages.Prop));
        Add(context, Garments.Hair(boy, OutfitPackages.ShortHair, new(0.25f, 0.16f, 0.1f), 0f));
        Add(context, Garments.Hair(girl, OutfitPackages.Hair, new(0.55f, 0.3f, 0.15f), 1f));
        Add(context, Garments.Hair(girl, OutfitPackages.OtherHair, new(0.1f, 0.08f, 0.08f), 0.5f));
        Add(context, Garments.Skirt(girl, OutfitPackages.ClothSkirt, enableCloth: true));
        Add(context, Garments.Skirt(girl, OutfitPackages.StiffSkirt, enableCloth: false));
        Add(context, Garments.Mask(OutfitPackages.Mask));
        Add(context, Garments.FutureHat(OutfitPackages.FutureHat));
    }

    /// <summary>The geometry of a role model (textures kept small: only the shapes are used).</summary>
    internal static HumanoidModel Model(string objectName) =>
        HumanoidBuilder.Build((RoleModel.Find(objectName) ?? throw new ContentBuildException("no role model " + objectName)).Parameters with { TextureSize = 16 });

    private static void Add(ContentContext context, GeneralMakeupAsset asset)
    {
        string id = asset.packageName;
        foreach (string platform in PlatformFolders)
        {
            string folder = platform.Length == 0 ? id : id + "/" + platform;
            context.Package(folder + "/" + id.ToLowerInvariant() + ArchiveExtension).Add(asset, id);
        }
    }
}

using System.Globalization;
using Authoring.Outfits;
using Engine;
using OpvCore;

namespace Player;

/// <summary>
/// Dresses the demo's roles as a host does, by package path from the content folder: the boy gets
/// hair, a top and shoes, the girl hair, the cloth skirt, a beard and face paint. Each answer is logged.
/// </summary>
internal static class DemoDressing
{
    public const string TAG = "DemoDressing";

    private static readonly Dictionary<string, string[]> Outfits = new(StringComparer.Ordinal)
    {
        ["Boy"] = [OutfitPackages.ShortHair, OutfitPackages.Top, OutfitPackages.Shoes],
        ["Girl"] = [OutfitPackages.Hair, OutfitPackages.ClothSkirt, FaceLayerPackages.FullBeard, FaceLayerPackages.FacePaint],
    };

    /// <summary>Puts the role's demo outfit on; a role without one, or a run without content, stays as it is.</summary>
    public static void Dress(SceneObject? roleObject, long roleID)
    {
        if (roleObject?.GetComponent<OrvyAvatarSDK.OrvyAvatarComponent>() is not { } avatar || Resources.ContentRoot is not { } content
            || !Outfits.TryGetValue(roleObject.Name.Replace(".template", "", StringComparison.Ordinal), out var packages))
        {
            return;
        }

        string folder = Path.Combine(content, Resources.PackagesFolderName);
        foreach (string package in packages)
        {
            avatar.SetPackage(Path.Combine(folder, package), PvIntAction.Create(code =>
                PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"role {roleID} put on {package}: {code}"))));
        }
    }
}

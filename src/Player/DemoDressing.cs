using System.Globalization;
using Engine;
using OpvCore;

namespace Player;

/// <summary>
/// Dresses the demo's roles as a host does, by package path from the content folder: the boy gets
/// hair, a top, shoes, new materials for the top and a beard, the girl hair, the cloth skirt, face
/// paint, a nose and a lip shape, eyelashes, lenses and a lip colour (package IDs of the content's
/// garment, face-layer and makeup packages). Each answer is logged.
/// </summary>
internal static class DemoDressing
{
    public const string TAG = "DemoDressing";

    private static readonly Dictionary<string, string[]> Outfits = new(StringComparer.Ordinal)
    {
        ["Boy"] = ["ORVYQ_Boy_Hair_0001", "ORVYQ_Boy_Top_0001", "ORVYQ_Boy_Shoes_0001", "ORVYQ_Boy_Top_Material_0001", "ORVYQ_Beard_0001_0001"],
        ["Girl"] = ["ORVYQ_Girl_Hair_0001", "ORVYQ_Girl_Skirt_Cloth_0001", "ORVYQ_Share_W_Sticker_0001_0001",
            "ORVYQ_Girl_NoseShape_0001", "ORVYQ_Girl_LipShape_0001", "ORVYQ_Eyelash_Long_0001", "ORVYQ_ContactLens_Violet_0001", "ORVYQ_LipColor_Red_0001"],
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

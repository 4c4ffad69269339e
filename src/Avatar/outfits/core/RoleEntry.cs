using Engine;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The role's own entries (body, head, whole role): a placeholder garment asset without package name, recorded as worn.</summary>
internal static class RoleEntry
{
    /// <summary>Records <paramref name="target"/> under <paramref name="type"/> and answers the placeholder asset.</summary>
    public static GeneralMakeupAsset Record(OrvyAvatarMakeup makeup, MakeupAssetType type, SceneObject target)
    {
        var placeholder = new GeneralMakeupAsset { type = type, packageName = "" };
        MakeupHelper.UpdateMakeupAsset(makeup, placeholder, target);
        return placeholder;
    }

    /// <summary>Destroys the placeholder once the role is released.</summary>
    public static void Drop(ref GeneralMakeupAsset? placeholder)
    {
        if (placeholder.IsAlive())
        {
            EngineObject.DestroyImmediate(placeholder);
        }

        placeholder = null;
    }
}

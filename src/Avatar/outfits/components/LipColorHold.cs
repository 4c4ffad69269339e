using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The package reference a lip-colour component keeps while its texture is on the face.</summary>
internal static class LipColorHold
{
    /// <summary>
    /// Gives back the reference held on <paramref name="held"/> and holds <paramref name="next"/>
    /// instead. Every load takes one reference, so the same package bound again also gives one back.
    /// </summary>
    public static void Replace(ref LipColorAsset? held, LipColorAsset? next)
    {
        if (held is not null && !held.isDefault && !string.IsNullOrEmpty(held.packageName))
        {
            PackageManager.Release(held.packageName);
        }

        held = next;
    }
}

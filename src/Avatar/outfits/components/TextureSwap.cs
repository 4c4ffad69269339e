using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The check the texture-swapping components make before touching their target material.</summary>
internal static class TextureSwap
{
    /// <summary>False, with the warning that says why, when the outfit is gone, there is no target material or it lacks the texture property.</summary>
    public static bool CheckMaterial(string tag, OrvyAvatarMakeup? makeup, Material? material, string propertyName)
    {
        if (!makeup.IsAlive())
        {
            PvLog.w(tag, "_AvatarMakeup Missing");
            return false;
        }

        if (!material.IsAlive())
        {
            PvLog.w(tag, "Material is null");
            return false;
        }

        if (!material!.HasProperty(propertyName))
        {
            // The braces are part of the line as it has always been written; never a format call.
            PvLog.w(tag, "Material missing property {}");
            return false;
        }

        return true;
    }
}

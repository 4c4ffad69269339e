using Engine;
using OpvCore;

namespace OrvyAvatar;

public static partial class MakeupHelper
{
    #region colours

    /// <summary>
    /// Sets an alpha-first colour text "a,r,g,b" (0..255 each, read with a full stop) on
    /// <paramref name="prop"/> of the material, or on "_BaseColor" when it lacks that property, or
    /// nowhere. Fewer than four parts, or a part that is no finite number, warns and changes nothing.
    /// </summary>
    public static void MakeupMaterialColor(Material? root, string? prop, string? value)
    {
        var parts = (value ?? "").Split(',');
        if (parts.Length <= 3)
        {
            PvLog.w(TAG, "set makeup color error, rgba.Length < 4 ");
            return;
        }

        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!MakeupPropertyUtils.TryNumber(parts[i], out v[i]))
            {
                PvLog.w(TAG, "set makeup color error, Color:" + value + " Parse Error ");
                return;
            }
        }

        if (!root.IsAlive())
        {
            return;
        }

        var color = new Color(v[1] / 255f, v[2] / 255f, v[3] / 255f, v[0] / 255f);
        if (!string.IsNullOrEmpty(prop) && root!.HasProperty(prop))
        {
            root.SetColor(prop, color);
        }
        else if (root!.HasProperty("_BaseColor"))
        {
            root.SetColor("_BaseColor", color);
        }
    }

    #endregion
}

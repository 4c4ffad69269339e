using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The facade of the one face texture combiner, made at first use and never replaced.</summary>
public static class CombineUtils
{
    public const string TAG = "CombineUtils";

    private static MakeupCombiner? s_combiner;

    #region state

    /// <summary>The combiner.</summary>
    public static MakeupCombiner? combiner => s_combiner ??= new MakeupCombiner();

    #endregion

    #region operations

    /// <summary>Sets the layer's texture (null allowed) and renders the material now.</summary>
    public static void Combine(Material mat, MakeupCombiner.SupportType type, Texture? texture)
    {
        if (combiner is not { } c)
        {
            PvLog.i(TAG, "Combine Error -- combiner null");
            return;
        }

        PvLog.i(TAG, "Set texture, type: " + type + ", texture: " + (texture is null ? "null" : texture.ToString()));
        c.SetTexture(mat, type, texture, render: true);
    }

    /// <summary>Sets the layer's texture; renders only when the layer has a colour.</summary>
    public static void SetTextureCombineIfExistColor(Material mat, MakeupCombiner.SupportType type, Texture? texture) =>
        combiner?.SetTextureIfExistColor(mat, type, texture);

    /// <summary>Sets the layer's colour; renders when the layer has a texture entry.</summary>
    public static void SetTextureCombineColor(Material mat, MakeupCombiner.SupportType type, Color color) =>
        combiner?.SetColor(mat, type, color);

    /// <summary>Forgets the layer's texture and colour without rendering.</summary>
    public static void ClearCombineData(Material mat, MakeupCombiner.SupportType type) => combiner?.ClearData(mat, type);

    /// <summary>Gives a copy of a material the original's layers, combined into textures of its own.</summary>
    public static void CopyCombineData(Material from, Material to) => combiner?.CopyLayers(from, to);

    /// <summary>Forgets the material and frees its combine textures (never its layer textures).</summary>
    public static void ReleaseMat(Material? material)
    {
        if (combiner is not null)
        {
            MakeupCombiner.Release(material);
        }
    }

    #endregion
}

using Engine;

namespace OrvyAvatar;

/// <summary>The material state of one sub-mesh: what it shows now, the shared hidden material, and what it shows when not hidden.</summary>
public sealed class SubMeshOperate
{
    public int index;
    public bool isHidden;
    public Material? normalMaterial;
    public Material? hiddenMaterial;
    public Material? normalMateriaBack;

    /// <summary>Shows the hidden material (made fully transparent) or the material kept for showing.</summary>
    public void Hidden(bool hidden)
    {
        if (hidden)
        {
            hiddenMaterial?.SetColor(Material.ColorProperty, new Color(0f, 0f, 0f, 0f));
            normalMaterial = hiddenMaterial;
        }
        else
        {
            normalMaterial = normalMateriaBack;
        }
    }

    /// <summary>Drops the three materials.</summary>
    public void Release()
    {
        normalMaterial = null;
        hiddenMaterial = null;
        normalMateriaBack = null;
    }
}

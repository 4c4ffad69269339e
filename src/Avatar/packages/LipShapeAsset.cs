using Engine;

namespace OrvyPackage;

/// <summary>A lip-shape package: a blend-shape package with a texture of its own.</summary>
public class LipShapeAsset : BlendShapeAsset
{
    public Texture? lipShapeTexture;

    /// <summary>Frees the texture and destroys the asset; the template is left alone.</summary>
    public override void Release()
    {
        Unload(lipShapeTexture);
        lipShapeTexture = null;
        DestroySelf();
    }

    public override void UpdateData() => OnValidate();
}

using Engine;

namespace OrvyPackage;

/// <summary>A face-paint package: colour and normal textures for a material of the role's face.</summary>
public class FacePaintAsset : PackageAsset
{
    public Texture2D? facePaintTex;
    public Texture2D? facePaintNormTex;
    public string? matName;
    public string? matMeshNodeName;

    public override void Release()
    {
        Unload(facePaintTex);
        Unload(facePaintNormTex);
        facePaintTex = null;
        facePaintNormTex = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(facePaintTex);

    public override void UpdateData() => OnValidate();
}

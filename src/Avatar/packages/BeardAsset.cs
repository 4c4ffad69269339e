using Engine;

namespace OrvyPackage;

/// <summary>A beard package: colour and normal textures for a material of the role's face.</summary>
public class BeardAsset : PackageAsset
{
    public Texture2D? beardTex;
    public Texture2D? beardNorm;
    public string? matName;
    public string? matMeshNodeName;

    public override void Release()
    {
        Unload(beardTex);
        Unload(beardNorm);
        beardTex = null;
        beardNorm = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(beardTex);

    public override void UpdateData() => OnValidate();
}

using Engine;

namespace OrvyPackage;

/// <summary>A lip-colour package: the lip texture and the material values it sets.</summary>
public class LipColorAsset : PackageAsset
{
    public Texture2D? lipTex;
    public float lipSmoothness;
    public string? lipBaseColor;
    public string? matName;
    public string? matMeshNodeName;

    public override void Release()
    {
        Unload(lipTex);
        lipTex = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(lipTex);

    public override void UpdateData() => OnValidate();
}

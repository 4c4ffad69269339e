using Engine;

namespace OrvyPackage;

/// <summary>A coloured contact-lens package: the eye material's base map.</summary>
public class MeiTongAsset : PackageAsset
{
    public Texture2D? baseMap;

    public override void Release()
    {
        Unload(baseMap);
        baseMap = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(baseMap);

    public override void UpdateData() => OnValidate();
}

using Engine;

namespace OrvyPackage;

/// <summary>An eyelash package: the eyelash material's base map.</summary>
public class EyelashAsset : PackageAsset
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

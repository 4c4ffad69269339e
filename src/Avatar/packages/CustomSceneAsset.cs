using System.Numerics;

using Engine;

namespace OrvyPackage;

/// <summary>A custom scene package: a scene template and where the player stands in it.</summary>
public class CustomSceneAsset : PackageAsset
{
    public Template? asset;
    public Vector3 playerRelativePos;

    public override void Release()
    {
    }

    public override void OnValidate() => NameAfter(asset);
}

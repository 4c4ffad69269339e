using Engine;

namespace OrvyPackage;

/// <summary>A blend-shape package: a template carrying the shapes and the mesh names they apply to.</summary>
public class BlendShapeAsset : PackageAsset
{
    public Template? asset;
    public List<KeyValueData>? meshName = [];

    /// <summary>Destroys the template and the asset.</summary>
    public override void Release()
    {
        if (asset.IsAlive())
        {
            DestroyImmediate(asset);
        }
        asset = null;
        meshName = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(asset);
}

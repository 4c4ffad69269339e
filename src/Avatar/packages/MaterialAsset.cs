/*
 * Holds a set of materials that Release unloads one by one before destroying the asset, and names
 * the package after the first of them.
 */
using Engine;

namespace OrvyPackage;

/// <summary>A material package: materials for a mesh node of another package.</summary>
public class MaterialAsset : PackageAsset
{
    public string? relationPackageName;
    public Material[]? materials;
    public string? meshNodeName;

    public override void Release()
    {
        if (materials is not null)
        {
            foreach (var material in materials)
            {
                Unload(material);
            }
        }
        materials = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(materials is { Length: > 0 } ? materials[0] : null);

    /// <summary>
    /// Replaces the base step without calling it, so preVersion is not copied into version here.
    /// </summary>
    public override void UpdateData() => OnValidate();
}

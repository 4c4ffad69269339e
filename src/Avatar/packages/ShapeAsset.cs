namespace OrvyPackage;

/// <summary>A shape-table package: the table texts, one per entry, in map order.</summary>
public class ShapeAsset : PackageAsset
{
    public SerializableStringMap configs = new();

    public override void Release()
    {
    }
}

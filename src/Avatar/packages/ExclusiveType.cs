namespace OrvyPackage;

/// <summary>An asset type that a garment excludes, optionally narrowed to assets carrying one of the tags.</summary>
[Serializable]
public sealed class ExclusiveType
{
    /// <summary>The asset type this entry excludes.</summary>
    public MakeupAssetType type;

    public List<string> tags = [];
}

namespace OrvyPackage;

/// <summary>One row of the SDK profile's type table: the lowest asset version accepted for a type.</summary>
[Serializable]
public sealed class TypeItem
{
    /// <summary>A <see cref="MakeupAssetType"/> member name.</summary>
    public string? type;

    public string? minVersion;
}

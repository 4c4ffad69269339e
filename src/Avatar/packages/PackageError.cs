namespace OrvyPackage;

/// <summary>The outcome of a package load, handed to the load callback; callers log the member names.</summary>
public enum PackageError
{
    /// <summary>The asset is delivered.</summary>
    Success = 0,

    /// <summary>The package folder does not exist.</summary>
    PackageNotExists = 1,

    /// <summary>Declared for callers; never produced.</summary>
    FormatError = 2,

    /// <summary>The cache entry was made but holds no live asset.</summary>
    AssetEmpty = 3,

    /// <summary>No archive in the folder, or the platform's archive is missing, does not open or lacks the named asset.</summary>
    BundleNotExists = 4,
}

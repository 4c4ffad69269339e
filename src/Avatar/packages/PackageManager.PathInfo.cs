namespace OrvyPackage;

public static partial class PackageManager
{
    /// <summary>A package path while it is resolved.</summary>
    public struct PathInfo
    {
        public string path;

        /// <summary>The package path's parent folder.</summary>
        public string? dirname;

        /// <summary>The asset's name once the folder's first archive is found.</summary>
        public string? assetName;
    }
}

using Engine;

namespace OrvyPackage;

public static partial class PackageManager
{
    /// <summary>
    /// One cached package: a weak reference to its asset and how many deliveries are not yet given
    /// back. The cache owns neither the asset nor the consumers' copies of it, only the right to
    /// release it; the weak reference reports when the engine has reclaimed the asset.
    /// </summary>
    public sealed class PackageCach
    {
        public readonly string packageID;

        /// <summary>Always null: archives are unloaded right after the asset is taken.</summary>
        public WeakReference<AssetArchive>? bundle;

        /// <summary>The lower-case asset name, the archive's file name without extension.</summary>
        public readonly string bundleName;

        public WeakReference<OrvyBaseAsset>? asset;

        /// <summary>The asset's name as found in the package folder.</summary>
        public readonly string assetName;

        /// <summary>+1 for every delivery of the asset, -1 for every release.</summary>
        public int refCount;

        /// <summary>Makes the entry and names the asset's package after <paramref name="packageID"/>.</summary>
        public PackageCach(string packageID, string bundleName, OrvyBaseAsset asset, string assetName)
        {
            ArgumentNullException.ThrowIfNull(asset);
            this.packageID = packageID;
            this.bundleName = bundleName;
            this.assetName = assetName;
            this.asset = new WeakReference<OrvyBaseAsset>(asset);
            asset.packageName = packageID;
        }

        /// <summary>The asset if it is still alive, or null; counts one delivery whenever the entry has an asset reference.</summary>
        public OrvyBaseAsset? GetAsset()
        {
            if (asset is null)
            {
                return null;
            }
            refCount++;
            return LiveAsset();
        }

        /// <summary>
        /// Gives one reference back (or, with <paramref name="release"/>, all of them) and releases the
        /// asset when none is left. True when the entry no longer holds an asset.
        /// </summary>
        public bool UnLoadAsset(bool release)
        {
            var live = LiveAsset();
            if (live is null)
            {
                return true;
            }
            if (!release)
            {
                refCount--;
                if (refCount > 0)
                {
                    return false;
                }
            }
            live.Release();
            // Classes whose Release holds nothing leave themselves alive.
            EngineObject.DestroyImmediate(live);
            asset = null;
            bundle = null;
            return true;
        }

        private OrvyBaseAsset? LiveAsset() =>
            asset is not null && asset.TryGetTarget(out var target) && target.IsAlive() ? target : null;
    }
}

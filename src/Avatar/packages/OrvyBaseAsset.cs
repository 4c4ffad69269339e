using Engine;

namespace OrvyPackage;

/// <summary>
/// Base of every package asset: the one data asset a package's archive holds. At run time only its
/// fields are read, the package cache writes the package ID into <see cref="packageName"/>, and the
/// cache calls <see cref="Release"/> when the last reference goes.
/// </summary>
public class OrvyBaseAsset : DataAsset
{
    /// <summary>The broad kind; kept as authored data.</summary>
    public OrvyBaseAssetType baseAssetType;

    /// <summary>The package ID once the asset is cached; the consumers' key for the worn item.</summary>
    public string packageName = "";

    /// <summary>The asset's version, dotted decimal numbers such as 1.2.3.</summary>
    public string? version;

    /// <summary>The lowest runtime version that may use the asset.</summary>
    public string? minSdkVersion;

    public string? assetPath;
    public string? assetName;
    public Texture2D? Icon;

    /// <summary>Marks a package of the default outfit, which is never taken off for good.</summary>
    public bool isDefault;

    /// <summary>
    /// Frees what the asset holds and destroys the asset; only the package cache calls it. The base
    /// holds nothing and stays alive: the cache destroys assets that <c>Release</c> leaves alive.
    /// </summary>
    public virtual void Release()
    {
    }

    /// <summary>Authoring: names the package after <paramref name="assetName"/> when it is not empty.</summary>
    public virtual void OverridePackageName(string? assetName)
    {
        if (!string.IsNullOrEmpty(assetName))
        {
            packageName = assetName;
        }
    }

    /// <summary>Frees one resource (texture, material) the asset loaded with it, if it is still alive.</summary>
    protected static void Unload(Asset? resource)
    {
        if (resource.IsAlive())
        {
            Resources.UnloadAsset(resource);
        }
    }

    /// <summary>Destroys this asset at once; allowed although it came from an archive.</summary>
    protected void DestroySelf() => DestroyImmediate(this);
}

using Engine;
using OpvCore;

namespace OrvyPackage;

/// <summary>
/// Loads a role's model template named by a path of the form base folder / archive file / object
/// name. Archives stay open and are shared by every model in them until <see cref="ReleaseResources"/>;
/// the cache is keyed by the archive's full path and holds archives only weakly. On Android the
/// loader also reads paths inside the packaged asset folder, addressed as "jar:file://".
/// Main thread only.
/// </summary>
public sealed class OrvyResources : OrvyResourcesProvider.IOrvyResources
{
    public const string TAG = "OrvyResources";
    public const int ABBasePathIndex = 0;
    public const int ABResNameIndex = 1;
    public const int ABObjIndex = 2;

    private const string JarPrefix = "jar:file://";

    public static readonly string slash = Path.DirectorySeparatorChar.ToString();

    private static readonly Dictionary<string, WeakReference<AssetArchive>?> assetArchiveDic = new(StringComparer.Ordinal);

    #region operations

    /// <summary>
    /// The object the path names when it is a <typeparamref name="T"/> (asked for a scene object, a
    /// template answers its root); null otherwise. Every failure (a path that does not parse, a
    /// missing archive or object) is one warning line and null.
    /// </summary>
    public T? LoadFromFile<T>(string path) where T : class
    {
        try
        {
            return LoadAssetFromFile(path) switch
            {
                T found => found,
                Template { Root: T root } => root,
                _ => null,
            };
        }
        catch (Exception e)
        {
            PvLog.w(TAG, "LoadFromFile error: " + e + ", path: " + path);
            return null;
        }
    }

    /// <summary>The object the path names; throws when the archive or the object is missing.</summary>
    public EngineObject LoadAssetFromFile(string path)
    {
        var parts = parsePath(path);
        string objectName = parts[ABObjIndex] ?? throw new ArgumentException("The path names no object: " + path, nameof(path));
        var archive = _getAssetArchive(parts[ABResNameIndex], parts[ABBasePathIndex])
            ?? throw new FileNotFoundException("No archive opens for the path.", path);
        return archive.LoadAsset(objectName, typeof(EngineObject))
            ?? throw new InvalidOperationException("Archive has no object \"" + objectName + "\".");
    }

    /// <summary>
    /// Splits a model path into [base folder, archive name, object name]. Outside Android jar paths
    /// the object is the last component, the archive the one before it, the base folder the rest.
    /// </summary>
    public string?[] parsePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsJarPath(path))
        {
            string? parent = Path.GetDirectoryName(path);
            return [Path.GetDirectoryName(parent), Path.GetFileName(parent), Path.GetFileName(path)];
        }
        if (!path.AsSpan(JarPrefix.Length).Contains('/'))
        {
            PvLog.w(TAG, "check to the path is legal or not,filePath:" + path);
            return [path, null, null];
        }
        var pieces = path.Split('/');
        string objectName = pieces[^1];
        string archiveName = pieces[^2];
        return [path.Replace("/" + archiveName + "/" + objectName, "", StringComparison.Ordinal), archiveName, objectName];
    }

    /// <summary>
    /// The archive <paramref name="abResName"/> in <paramref name="abBasePath"/>: the cached one while
    /// it is alive, otherwise opened now (null when it does not open, and tried again next time).
    /// </summary>
    public AssetArchive? _getAssetArchive(string? abResName, string? abBasePath)
    {
        ArgumentNullException.ThrowIfNull(abResName);
        ArgumentNullException.ThrowIfNull(abBasePath);
        string file;
        if (IsJarPath(abBasePath))
        {
            string packaged = Application.StreamingAssetsPath;
            string relative = abBasePath.Length > packaged.Length ? abBasePath[packaged.Length..] : "";
            file = Join(Join(packaged, relative), abResName);
        }
        else
        {
            file = Join(abBasePath, abResName);
        }
        if (assetArchiveDic.TryGetValue(file, out var cached) && cached is not null
            && cached.TryGetTarget(out var open) && open.IsLoaded)
        {
            return open;
        }
        var archive = AssetArchive.LoadFromFile(file);
        assetArchiveDic[file] = archive is null ? null : new WeakReference<AssetArchive>(archive);
        return archive;
    }

    /// <summary>
    /// Closes every cached archive with everything loaded from it, then empties the cache. An archive
    /// that fails to close is logged and the others are still closed.
    /// </summary>
    public static void ReleaseResources()
    {
        foreach (var (file, reference) in assetArchiveDic)
        {
            if (reference is null || !reference.TryGetTarget(out var archive) || !archive.IsLoaded)
            {
                continue;
            }
            try
            {
                archive.Unload(true);
            }
            catch (Exception e)
            {
                PvLog.e(TAG, "ReleaseResources error: " + e.Message + ", archive: " + file);
            }
        }
        assetArchiveDic.Clear();
    }

    /// <summary>The packaged asset folder's path joined with <paramref name="relativePath"/>.</summary>
    public string GetBundlePathForLoadFromFile(string relativePath) => Join(Application.StreamingAssetsPath, relativePath);

    /// <summary>Opens the archive <paramref name="abResName"/> in a folder of the packaged asset folder.</summary>
    public AssetArchive? LoadBundleFromAppAssets(string relativePath, string abResName) =>
        AssetArchive.LoadFromFile(Join(GetBundlePathForLoadFromFile(relativePath), abResName));

    #endregion

    /// <summary>The number of archives the cache holds, live or not.</summary>
    internal static int CachedArchiveCount => assetArchiveDic.Count;

    private static bool IsJarPath(string path) =>
        Application.Platform == RuntimePlatform.Android && path.StartsWith(JarPrefix, StringComparison.Ordinal);

    /// <summary>Joins two path parts, adding a separator only when neither side has one.</summary>
    private static string Join(string left, string right)
    {
        if (left.Length == 0 || right.Length == 0 || left.EndsWith('/') || left.EndsWith(slash, StringComparison.Ordinal)
            || right.StartsWith('/') || right.StartsWith(slash, StringComparison.Ordinal))
        {
            return left + right;
        }
        return left + slash + right;
    }
}

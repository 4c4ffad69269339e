using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;

using Engine;
using OpvCore;

namespace OrvyPackage;

/// <summary>
/// Turns a package path into a loaded package asset. A package is a folder holding one archive per
/// platform, each under a sub-folder named after the platform; the archive holds one
/// <see cref="OrvyBaseAsset"/>. Loaded assets are cached by package ID with a reference count, so a
/// second load is served from memory, and given back with <see cref="Release"/>. Archives are
/// unloaded as soon as the asset is taken. Every load answers its callback exactly once, before
/// <see cref="LoadPackage"/> returns. Main thread only.
/// </summary>
public static partial class PackageManager
{
    public const string TAG = "PackageManager";

    private const int LoadsPerSweep = 12;
    private const string ArchiveExtension = ".bundle";

    /// <summary>
    /// The longest path, in UTF-8 bytes, that can name a file: the system's limit (PATH_MAX, 4,096
    /// bytes with the terminating zero). The system refuses any longer path, so a package path past
    /// it is a missing bundle without asking it.
    /// </summary>
    public const int MaxPathBytes = 4095;

    private static readonly ConcurrentDictionary<string, PackageCach> _avatarPackageCaches = new(StringComparer.Ordinal);
    private static bool _canRelease = true;

    // Each multi-animation request holds releases off until it is answered; releases resume with the last.
    private static int _releaseHolds;
    private static int loadCount;

    /// <summary>The manager's log output: every line with its tag, <see cref="TAG"/>.</summary>
    private static event Action<string, string>? logEvent;

    /// <summary>
    /// The engine-wide unload of unreferenced assets. Assets held only by the cache's weak
    /// references go too; the cache notices at the next load of their package.
    /// </summary>
    internal static Action UnloadUnusedAssets { get; set; } = RequestSweep;

    /// <summary>Every file below a package folder, at any depth, each folder once; the file system's listing unless a test replaces it.</summary>
    internal static Func<string, IEnumerable<string>> ListPackageFiles { get; set; } = ListFilesBelow;

    #region operations

    /// <summary>
    /// Loads the package at <paramref name="packagePath"/>, or serves it from the cache, and answers
    /// <paramref name="callback"/> exactly once before returning: <see cref="PackageError.Success"/>
    /// with the asset, or a failure with null. Each delivery counts one reference on the package.
    /// A path that names no file (<see cref="NamesNoFile"/>) is <see cref="PackageError.BundleNotExists"/>
    /// before the file system is asked anything, and nothing of it is kept.
    /// </summary>
    public static void LoadPackage(string packagePath, Action<PackageError, OrvyBaseAsset?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LoadPackage(packagePath, (error, asset, _) => callback(error, asset));
    }

    /// <summary>
    /// As the other form, and tells the two kinds of <see cref="PackageError.BundleNotExists"/>
    /// apart: the third argument is true when the running platform's archive file is there but the
    /// load failed with it (it does not open, throws while read, or lacks its named asset), false
    /// when the folder has no such file (or for any other answer).
    /// </summary>
    public static void LoadPackage(string packagePath, Action<PackageError, OrvyBaseAsset?, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool answered = false;
        var archiveFound = new StrongBox<bool>();
        void Answer(PackageError error, OrvyBaseAsset? asset)
        {
            answered = true;
            callback(error, asset, error != PackageError.Success && archiveFound.Value);
        }

        try
        {
            Load(packagePath, archiveFound, Answer);
        }
        catch (Exception e) when (!answered)
        {
            // Whatever the file system or an archive throws, the caller is still owed its answer.
            OLog.e(TAG, "LoadPackage error " + e.Message + ", packagePath:" + packagePath);
            Answer(PackageError.BundleNotExists, null);
        }
    }

    /// <summary>
    /// Gives one reference on a package back; the last one unloads the asset and drops the entry.
    /// While releases are held off the count goes down but nothing is unloaded.
    /// </summary>
    public static void Release(string packageID)
    {
        if (packageID is null || !_avatarPackageCaches.TryGetValue(packageID, out var entry))
        {
            return;
        }
        if (!_canRelease)
        {
            entry.refCount--;
            Log("Can Not Release Asset.Package id:" + packageID + ".");
            return;
        }
        if (entry.UnLoadAsset(false))
        {
            _avatarPackageCaches.TryRemove(packageID, out _);
        }
    }

    /// <summary>Unloads every cached asset whatever its count and empties the cache.</summary>
    public static void ReleaseAllAssets()
    {
        foreach (var key in _avatarPackageCaches.Keys)
        {
            if (_avatarPackageCaches.TryGetValue(key, out var entry))
            {
                entry.UnLoadAsset(true);
            }
        }
        _avatarPackageCaches.Clear();
    }

    /// <summary>Adds one hold on releases (while a recording needs every package it loaded).</summary>
    public static void SetCanNotReleaseAsset()
    {
        Log("Set Can Not Release Asset.");
        _releaseHolds++;
        _canRelease = false;
    }

    /// <summary>
    /// Lifts one hold. When none is left, releases are allowed again and the packages that were given
    /// back while they were held off (count at or below 0) are unloaded; their emptied entries stay
    /// until a later load replaces them.
    /// </summary>
    public static void SetCanReleaseAsset()
    {
        Log("Set Can Release Asset.");
        if (_releaseHolds > 0)
        {
            _releaseHolds--;
        }

        if (_releaseHolds > 0)
        {
            return;
        }

        _canRelease = true;
        ReleaseUnusedAssets();
    }

    /// <summary>True while at least one hold keeps releases off.</summary>
    public static bool ReleasesHeld => !_canRelease;

    /// <summary>True for a path longer than <see cref="MaxPathBytes"/> in UTF-8: no file can have it.</summary>
    public static bool NamesNoFile(string? path) =>
        path is not null && (path.Length > MaxPathBytes || Encoding.UTF8.GetByteCount(path) > MaxPathBytes);

    /// <summary>Adds a listener to the manager's log output.</summary>
    public static void SetLogEvent(Action<string, string> listener) => logEvent += listener;

    /// <summary>Removes a listener added with <see cref="SetLogEvent"/>.</summary>
    public static void RemoveLogEvent(Action<string, string> listener) => logEvent -= listener;

    #endregion

    #region state for tests

    /// <summary>The cache entry of a package, or null.</summary>
    internal static PackageCach? FindEntry(string packageID) => _avatarPackageCaches.GetValueOrDefault(packageID);

    /// <summary>Forgets everything: cache (without unloading), listeners, the release hold and the load count.</summary>
    internal static void Reset()
    {
        _avatarPackageCaches.Clear();
        logEvent = null;
        _canRelease = true;
        _releaseHolds = 0;
        loadCount = 0;
        UnloadUnusedAssets = RequestSweep;
        ListPackageFiles = ListFilesBelow;
    }

    #endregion

    private static void Load(string packagePath, StrongBox<bool> archiveFound, Action<PackageError, OrvyBaseAsset?> callback)
    {
        loadCount++;
        if (loadCount >= LoadsPerSweep)
        {
            UnloadUnusedAssets();
            loadCount = 0;
        }
        Log("LoadPackage packagePath:" + packagePath);
        Log("LoadPackage checkPath:" + (string.IsNullOrEmpty(packagePath) ? null : packagePath));

        if (NamesNoFile(packagePath))
        {
            callback(PackageError.BundleNotExists, null);
            Log("LoadPackage error bundle not exist");
            return;
        }

        if (string.IsNullOrEmpty(packagePath) || !Directory.Exists(packagePath))
        {
            callback(PackageError.PackageNotExists, null);
            Log("LoadPackage error packagePath not exist");
            return;
        }

        var pathInfo = SplitPackagePath(packagePath);
        string packageID = Path.GetFileNameWithoutExtension(TrimSeparators(packagePath));
        string? archiveFile = FindFirstArchive(packagePath);
        if (archiveFile is null)
        {
            callback(PackageError.BundleNotExists, null);
            Log("LoadPackage error bundle not exist");
            return;
        }
        pathInfo.assetName = Path.GetFileNameWithoutExtension(archiveFile);

        if (_avatarPackageCaches.TryGetValue(packageID, out var cached))
        {
            var asset = cached.GetAsset();
            if (asset is not null)
            {
                callback(PackageError.Success, asset);
                return;
            }
            cached.UnLoadAsset(true);
            _avatarPackageCaches.TryRemove(packageID, out _);
        }

        LoadAssetFromBundle(pathInfo, pathInfo.assetName, packageID, archiveFound, entry =>
        {
            if (entry is null)
            {
                Log("LoadAssetFromBundle error asset null");
                callback(PackageError.BundleNotExists, null);
                return;
            }
            PushPackage(entry);
            var asset = entry.GetAsset();
            if (asset is null)
            {
                Log("LoadPackage asssetCache asset null");
                callback(PackageError.AssetEmpty, null);
                return;
            }
            callback(PackageError.Success, asset);
        });
    }

    private static PathInfo SplitPackagePath(string packagePath) => new()
    {
        path = packagePath,
        dirname = Path.GetDirectoryName(TrimSeparators(packagePath)),
        assetName = null,
    };

    /// <summary>The first file below the folder, at any depth, whose path ends in ".bundle"; null when there is none.</summary>
    private static string? FindFirstArchive(string packagePath)
    {
        foreach (string file in ListPackageFiles(packagePath))
        {
            if (file.EndsWith(ArchiveExtension, StringComparison.Ordinal))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>
    /// Opens the running platform's archive, takes the named asset from it and unloads the archive
    /// at once. <paramref name="archiveFound"/> is set once the archive's file is known to be there.
    /// </summary>
    private static void LoadAssetFromBundle(PathInfo pathInfo, string assetName, string packageID, StrongBox<bool> archiveFound, Action<PackageCach?> finish)
    {
        string bundleName = assetName.ToLowerInvariant();
        string folder = pathInfo.path + "/" + PlatformFolder(Application.Platform) + "/";
        string file = folder + bundleName + ArchiveExtension;
        // Anything but a regular file is a missing archive: a named pipe would hold the main thread
        // until a writer came.
        if (!Directory.Exists(folder) || !FileKind.IsRegularFile(file))
        {
            finish(null);
            return;
        }
        archiveFound.Value = true;
        var archive = AssetArchive.LoadFromFile(file);
        if (archive is null)
        {
            finish(null);
            Log("AssetArchive LoadFromFile with null");
            return;
        }
        OrvyBaseAsset? asset;
        try
        {
            asset = archive.LoadAsset<OrvyBaseAsset>(assetName);
        }
        finally
        {
            archive.Unload(false);
        }
        Log("load asset success with new");
        if (asset is null)
        {
            finish(null);
            return;
        }
        finish(new PackageCach(packageID, bundleName, asset, assetName));
        // The cache holds the asset weakly and the archive is gone: until the callback has taken
        // it, this reference is its only one, and a collection in between lost the package.
        GC.KeepAlive(asset);
    }

    /// <summary>The sub-folder of a package that holds the archive for a platform; "" for platforms without one of their own.</summary>
    internal static string PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.WindowsEditor => "windows",
        RuntimePlatform.OSXEditor or RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.WebGL => "webgl",
        _ => "",
    };

    private static void PushPackage(PackageCach entry) => _avatarPackageCaches[entry.packageID] = entry;

    /// <summary>Unloads the entries whose count is at or below 0, keeping them as empty entries; then sweeps.</summary>
    private static void ReleaseUnusedAssets()
    {
        foreach (var entry in _avatarPackageCaches.Values)
        {
            if (entry.refCount <= 0)
            {
                entry.UnLoadAsset(true);
            }
        }
        UnloadUnusedAssets();
    }

    /// <summary>The path without trailing separators, so "pkgs/Hair/" names the package Hair.</summary>
    private static string TrimSeparators(string path) => path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    private static void RequestSweep() => Resources.RequestUnloadUnusedAssets();

    private static void Log(string text) => logEvent?.Invoke(TAG, text);
}

namespace Engine;

/// <summary>
/// Engine resources by name: objects registered in code (built-in shaders and the like) first,
/// then the resources archive that Authoring writes into the content folder
/// (<see cref="ContentRoot"/>/<see cref="ArchiveFileName"/>). Also the unused-asset sweep, which
/// frees the GPU and native data of assets nothing references any more. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>The file name of the resources archive inside the content folder.</summary>
    public const string ArchiveFileName = "resources.archive";

    /// <summary>The folder of sample package archives inside the content folder.</summary>
    public const string PackagesFolderName = "packages";

    private static readonly Dictionary<string, List<EngineObject>> Builtins = new(StringComparer.Ordinal);
    private static string? _contentRoot;
    private static AssetArchive? _archive;
    private static AsyncOperation? _pendingSweep;
    private static World? _sweepWorld;

    /// <summary>
    /// The content folder, where the resources archive is looked for; null (the default) means
    /// only built-in objects are found. Changing it closes the archive opened from the old folder,
    /// leaving what was loaded from it alive.
    /// </summary>
    public static string? ContentRoot
    {
        get => _contentRoot;
        set
        {
            if (_contentRoot == value)
            {
                return;
            }
            _contentRoot = value;
            CloseArchive();
        }
    }

    /// <summary>Registers an object found by name before the archive is asked; it is never unloaded by archives.</summary>
    public static void RegisterBuiltin(EngineObject obj, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        name ??= obj.Name;
        if (!Builtins.TryGetValue(name, out var list))
        {
            Builtins[name] = list = new List<EngineObject>();
        }
        if (!list.Contains(obj))
        {
            list.Add(obj);
        }
    }

    /// <summary>Forgets a built-in registration; false when the object was not registered.</summary>
    public static bool UnregisterBuiltin(EngineObject obj)
    {
        bool removed = false;
        foreach (var list in Builtins.Values)
        {
            removed |= list.Remove(obj);
        }
        return removed;
    }

    /// <summary>Forgets every built-in registration and closes the resources archive (tests start clean).</summary>
    public static void Reset()
    {
        Builtins.Clear();
        CloseArchive();
    }

    /// <summary>True for a registered built-in object or a registered shader; archives refer to those by name.</summary>
    public static bool IsBuiltin(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is Shader shader && Shader.Find(shader.Name) == shader)
        {
            return true;
        }
        return Builtins.TryGetValue(obj.Name, out var list) && list.Contains(obj);
    }

    /// <summary>The live built-in object of that name assignable to <paramref name="type"/> (registered shaders included), or null.</summary>
    public static EngineObject? FindBuiltin(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (Builtins.TryGetValue(name, out var list))
        {
            foreach (var obj in list)
            {
                if (type.IsInstanceOfType(obj) && obj.IsAlive())
                {
                    return obj;
                }
            }
        }
        if (type.IsAssignableFrom(typeof(Shader)) && Shader.Find(name) is { } shader)
        {
            return shader;
        }
        return null;
    }

    /// <summary>
    /// The resource of that name assignable to <paramref name="type"/>: a built-in object, else the
    /// object of the resources archive (a template answers a scene-object request with its root).
    /// Null when there is none or the archive is missing.
    /// </summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return FindBuiltin(name, type) ?? OpenArchive()?.LoadAsset(name, type);
    }

    /// <summary>The resource of that name assignable to <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>Frees an asset's device data and destroys it at once (textures, materials, meshes).</summary>
    public static void UnloadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Starts the unused-asset sweep: later in the current or the next frame, on the main thread,
    /// garbage is collected and the device data of every asset no longer referenced is freed; then
    /// the operation completes. Requests made before it ran share one operation.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var world = World.Current;
        if (_sweepWorld != world)
        {
            // A fresh world (tests) drops the old one's stage handlers; a pending sweep moves over.
            _sweepWorld = world;
            world.AddStageHandler(FrameStage.DeferredDestroy, RunPendingSweep);
        }
        return _pendingSweep ??= new AsyncOperation();
    }

    /// <summary>Requests the sweep without waiting for it.</summary>
    public static void RequestUnloadUnusedAssets() => UnloadUnusedAssets();

    /// <summary>Runs the sweep now and answers how many assets' device data it freed (for tests and tools).</summary>
    public static int UnloadUnusedAssetsNow() => AssetTracker.Sweep();

    private static void RunPendingSweep()
    {
        var operation = _pendingSweep;
        if (operation is null)
        {
            return;
        }
        _pendingSweep = null;
        try
        {
            AssetTracker.Sweep();
        }
        finally
        {
            operation.Complete();
        }
    }

    private static AssetArchive? OpenArchive()
    {
        if (_archive is { IsLoaded: true })
        {
            return _archive;
        }
        _archive = null;
        if (_contentRoot is null)
        {
            return null;
        }
        string path = Path.Combine(_contentRoot, ArchiveFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        _archive = AssetArchive.Open(path, listed: false);
        return _archive;
    }

    private static void CloseArchive()
    {
        _archive?.Unload(false);
        _archive = null;
    }
}

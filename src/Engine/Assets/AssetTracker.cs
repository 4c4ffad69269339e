namespace Engine;

/// <summary>
/// Weak tracking of every live asset. Each asset's device data is held here strongly, beside a weak
/// reference to the asset, so that once the asset itself is collected its GPU and native data can
/// still be freed, on the main thread, by <see cref="Sweep"/>.
/// </summary>
internal static class AssetTracker
{
    private static readonly List<Entry> Entries = new();
    private static readonly object Gate = new();
    private static int _pruneAt = 1024;

    /// <summary>Registers a new asset; called from the asset's constructor, on any thread.</summary>
    public static Entry Track(Asset asset)
    {
        var entry = new Entry(asset);
        lock (Gate)
        {
            if (Entries.Count >= _pruneAt)
            {
                // Records of collected assets without device data need no main thread; drop them
                // here so the list stays bounded between sweeps.
                Entries.RemoveAll(static e => e.DeviceData is null && !e.Asset.TryGetTarget(out _));
                _pruneAt = Math.Max(1024, Entries.Count * 2);
            }
            Entries.Add(entry);
        }
        return entry;
    }

    /// <summary>
    /// Collects garbage, then frees the device data of every asset that was collected and forgets
    /// it. Answers how many device data blocks were freed. Main thread only.
    /// </summary>
    public static int Sweep()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var freed = new List<IDisposable>();
        lock (Gate)
        {
            int kept = 0;
            for (int i = 0; i < Entries.Count; i++)
            {
                var entry = Entries[i];
                if (entry.Asset.TryGetTarget(out _))
                {
                    Entries[kept++] = entry;
                    continue;
                }
                if (entry.DeviceData is { } data)
                {
                    freed.Add(data);
                    entry.DeviceData = null;
                }
            }
            Entries.RemoveRange(kept, Entries.Count - kept);
        }
        foreach (var data in freed)
        {
            try
            {
                data.Dispose();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        return freed.Count;
    }

    /// <summary>Every tracked asset still reachable and not destroyed, in tracking order.</summary>
    public static List<Asset> LiveAssets()
    {
        var live = new List<Asset>();
        lock (Gate)
        {
            foreach (var entry in Entries)
            {
                if (entry.Asset.TryGetTarget(out var asset) && !asset.IsDestroyed)
                {
                    live.Add(asset);
                }
            }
        }
        return live;
    }

    /// <summary>The tracking record of one asset: the asset held weakly, its device data strongly.</summary>
    internal sealed class Entry(Asset asset)
    {
        public readonly WeakReference<Asset> Asset = new(asset);

        public IDisposable? DeviceData;
    }
}

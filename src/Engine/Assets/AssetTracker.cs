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
                Entries.RemoveAll(static e => e.DeviceData is null && e.Forget());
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
                if (!entry.Forget())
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

    /// <summary>The tracking record of one asset: the asset held weakly, its device data strongly.</summary>
    internal sealed class Entry(Asset asset)
    {
        public readonly WeakReference<Asset> Asset = new(asset);

        public IDisposable? DeviceData;

        /// <summary>Set when the asset is destroyed; an asset collected without it still counted as live.</summary>
        public bool Destroyed;

        /// <summary>
        /// True when the asset has been collected, so the record can go; an asset collected without
        /// being destroyed stops counting as a live engine object here.
        /// </summary>
        public bool Forget()
        {
            if (Asset.TryGetTarget(out _))
            {
                return false;
            }
            if (!Destroyed)
            {
                Destroyed = true;
                EngineObject.ForgetCollected();
            }
            return true;
        }
    }
}

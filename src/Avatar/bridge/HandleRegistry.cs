using Engine;

namespace OpvCore;

/// <summary>
/// A map from handles to objects. Engine objects are held weakly and forgotten on lookup once they
/// are destroyed or collected, and in a sweep whenever the map has doubled since the last one; runtime objects made for the host (callback wrappers, vectors, type
/// descriptors) are held strongly for the life of the process, since the host has no way to
/// release them and a handle it still holds must keep working.
/// </summary>
/// <remarks>Unguarded: used only from the engine's main thread.</remarks>
internal sealed class HandleRegistry<T>
    where T : class
{
    private readonly Dictionary<int, WeakReference<T>>? _weak;
    private readonly Dictionary<int, T>? _strong;
    private int _pruneAt = 1024;

    /// <param name="holdStrongly">True for runtime objects that nothing else may own.</param>
    public HandleRegistry(bool holdStrongly)
    {
        if (holdStrongly)
        {
            _strong = new Dictionary<int, T>();
        }
        else
        {
            _weak = new Dictionary<int, WeakReference<T>>();
        }
    }

    /// <summary>Maps <paramref name="handle"/> to <paramref name="obj"/>, replacing any earlier entry.</summary>
    public void PutObject(int handle, T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_strong is not null)
        {
            _strong[handle] = obj;
        }
        else if (_weak!.TryGetValue(handle, out var reference))
        {
            reference.SetTarget(obj);
        }
        else
        {
            if (_weak.Count >= _pruneAt)
            {
                Prune();
            }
            _weak[handle] = new WeakReference<T>(obj);
        }
    }

    /// <summary>The object of <paramref name="handle"/>, or null; an entry whose object is gone is removed.</summary>
    public T? GetObject(int handle)
    {
        if (_strong is not null)
        {
            return _strong.GetValueOrDefault(handle);
        }

        if (!_weak!.TryGetValue(handle, out var reference))
        {
            return null;
        }

        if (reference.TryGetTarget(out var obj) && !(obj is EngineObject engineObject && engineObject.IsDestroyed))
        {
            return obj;
        }

        _weak.Remove(handle);
        return null;
    }

    /// <summary>
    /// Forgets entries whose object is destroyed or collected: handles of objects the host never
    /// looks up again must not pile up over a long run.
    /// </summary>
    private void Prune()
    {
        var weak = _weak!;
        foreach (var (handle, reference) in weak.ToArray())
        {
            if (!reference.TryGetTarget(out var obj) || (obj is EngineObject engineObject && engineObject.IsDestroyed))
            {
                weak.Remove(handle);
            }
        }
        _pruneAt = Math.Max(1024, weak.Count * 2);
    }

    /// <summary>True while an entry for <paramref name="handle"/> exists, dead or alive.</summary>
    public bool HasEntry(int handle) => _strong?.ContainsKey(handle) ?? _weak!.ContainsKey(handle);
}

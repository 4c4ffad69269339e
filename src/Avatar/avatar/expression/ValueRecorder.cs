using Engine;

namespace OrvyAvatar;

/// <summary>A behaviour that remembers one value per key until it is restored.</summary>
public class ValueRecorder<K, V> : Behaviour
    where K : notnull
{
    [NonSerialized] protected readonly Dictionary<K, V> _map = new();

    /// <summary>Keeps <paramref name="value"/> for <paramref name="key"/>, replacing an earlier one.</summary>
    public void Record(K key, V value) => _map[key] = value;

    /// <summary>Gives and forgets the value of <paramref name="key"/>; false and the default when there is none.</summary>
    public bool Restore(K key, out V? value)
    {
        if (_map.Remove(key, out var stored))
        {
            value = stored;
            return true;
        }

        value = default;
        return false;
    }
}

using System.Diagnostics.CodeAnalysis;

using Engine;

namespace OrvyPackage;

/// <summary>
/// A map from text to text that archives can keep: the entries are stored as two parallel lists,
/// so the map keeps the order in which keys were first added. Keys are unique and matched exactly.
/// It is deliberately not a collection type itself: archives keep collections only as lists.
/// </summary>
[Serializable]
public sealed class SerializableStringMap
{
    [Serialized] private List<string> _keys = [];
    [Serialized] private List<string?> _values = [];

    /// <summary>The number of entries; a stored pair of lists of different lengths counts its complete pairs.</summary>
    public int Count => Math.Min(_keys.Count, _values.Count);

    public IEnumerable<string> Keys => _keys.Take(Count);

    public IEnumerable<string?> Values => _values.Take(Count);

    /// <summary>The value of a key; setting adds the key at the end when it is new.</summary>
    public string? this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("No entry \"" + key + "\".");
        set
        {
            int i = IndexOf(key);
            if (i >= 0)
            {
                _values[i] = value;
                return;
            }
            Trim();
            _keys.Add(key);
            _values.Add(value);
        }
    }

    /// <summary>Adds an entry; a key already present is a programmer error.</summary>
    public void Add(string key, string? value)
    {
        if (IndexOf(key) >= 0)
        {
            throw new ArgumentException("The map already holds \"" + key + "\".", nameof(key));
        }
        this[key] = value;
    }

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string? value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? _values[i] : null;
        return i >= 0;
    }

    /// <summary>The entries in map order.</summary>
    public IEnumerable<KeyValuePair<string, string?>> Entries
    {
        get
        {
            int count = Count;
            for (int i = 0; i < count; i++)
            {
                yield return new KeyValuePair<string, string?>(_keys[i], _values[i]);
            }
        }
    }

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int count = Count;
        for (int i = 0; i < count; i++)
        {
            if (string.Equals(_keys[i], key, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private void Trim()
    {
        int count = Count;
        if (_keys.Count > count) _keys.RemoveRange(count, _keys.Count - count);
        if (_values.Count > count) _values.RemoveRange(count, _values.Count - count);
    }
}

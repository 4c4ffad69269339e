namespace Engine;

/// <summary>
/// An ordered set that may be changed while it is being walked: items added during a walk are not
/// visited by it, items removed during a walk are skipped (their slots read null) and compacted
/// when the outermost walk ends. Walk it with <see cref="BeginIteration"/>, an index loop up to the
/// returned count skipping nulls, and <see cref="EndIteration"/> in a finally. Each item is in the
/// list at most once (by reference), and adding, removing and finding one take constant time, so a
/// tree of many thousands of behaviours comes and goes in time linear in its size.
/// </summary>
public sealed class IterationSafeList<T> where T : class
{
    private readonly List<T?> _items = new();

    // Where each live item stands in _items; removed items leave a null slot until compaction.
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _depth;
    private int _holes;

    /// <summary>Number of live items.</summary>
    public int Count => _slots.Count;

    /// <summary>The slot at this index; null for an item removed since the last compaction.</summary>
    public T? this[int index] => _items[index];

    /// <summary>Appends the item; an item already in the list stays where it is.</summary>
    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_slots.TryAdd(item, _items.Count))
        {
            _items.Add(item);
        }
    }

    /// <summary>Removes the item; returns false when it is not present.</summary>
    public bool Remove(T item)
    {
        if (item is null || !_slots.Remove(item, out int index))
        {
            return false;
        }
        _items[index] = null;
        _holes++;
        // Outside a walk, compact once the holes outnumber the items: each removal stays constant
        // time on average, and the slots a walk visits stay at most twice the live items.
        if (_depth == 0 && _holes > _slots.Count)
        {
            Compact();
        }
        return true;
    }

    public bool Contains(T item) => item is not null && _slots.ContainsKey(item);

    /// <summary>Starts a walk; returns the number of slots it should visit.</summary>
    public int BeginIteration()
    {
        _depth++;
        return _items.Count;
    }

    /// <summary>Ends a walk started with <see cref="BeginIteration"/>.</summary>
    public void EndIteration()
    {
        _depth--;
        if (_depth == 0 && _holes > 0)
        {
            Compact();
        }
    }

    /// <summary>Copies the live items into <paramref name="target"/> (cleared first), in order.</summary>
    public void CopyTo(List<T> target)
    {
        target.Clear();
        foreach (var item in _items)
        {
            if (item is not null)
            {
                target.Add(item);
            }
        }
    }

    public void Clear()
    {
        _slots.Clear();
        if (_depth > 0)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                _items[i] = null;
            }
            _holes = _items.Count;
        }
        else
        {
            _items.Clear();
            _holes = 0;
        }
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i] is { } item)
            {
                _items[kept] = item;
                _slots[item] = kept;
                kept++;
            }
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}

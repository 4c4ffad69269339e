namespace Engine;

/// <summary>
/// A list that may be changed while it is being walked: items added during a walk are not visited
/// by it, items removed during a walk are skipped (their slots read null) and compacted when the
/// outermost walk ends. Walk it with <see cref="BeginIteration"/>, an index loop up to the returned
/// count skipping nulls, and <see cref="EndIteration"/> in a finally.
/// </summary>
public sealed class IterationSafeList<T> where T : class
{
    private readonly List<T?> _items = new();
    private int _depth;
    private bool _hasHoles;
    private int _liveCount;

    /// <summary>Number of live items.</summary>
    public int Count => _liveCount;

    /// <summary>The slot at this index; null for an item removed during a walk.</summary>
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _items.Add(item);
        _liveCount++;
    }

    /// <summary>Removes the first occurrence; returns false when the item is not present.</summary>
    public bool Remove(T item)
    {
        int index = _items.IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        if (_depth > 0)
        {
            _items[index] = null;
            _hasHoles = true;
        }
        else
        {
            _items.RemoveAt(index);
        }
        _liveCount--;
        return true;
    }

    public bool Contains(T item) => _items.IndexOf(item) >= 0;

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
        if (_depth == 0 && _hasHoles)
        {
            _items.RemoveAll(static item => item is null);
            _hasHoles = false;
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
        if (_depth > 0)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                _items[i] = null;
            }
            _hasHoles = true;
        }
        else
        {
            _items.Clear();
        }
        _liveCount = 0;
    }
}

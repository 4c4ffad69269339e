using System.Collections;
using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// A first-in, first-out queue with a fixed capacity: once full, each new entry pushes the oldest
/// out. It reads as a list, oldest first, so the encoder can sample and walk it directly.
/// Not thread-safe; one thread at a time.
/// </summary>
public sealed class FixedSizedQueue<T> : IReadOnlyList<T>
{
    // A ring over a list that grows to the capacity: the oldest entry sits at _head.
    private List<T> _queue = new();
    private int _head;
    private readonly int _size;

    /// <summary>Makes an empty queue that keeps at most <paramref name="size"/> entries (at least one).</summary>
    public FixedSizedQueue(int size)
    {
        _size = Math.Max(1, size);
    }

    /// <summary>The most entries the queue keeps.</summary>
    public int Capacity => _size;

    int IReadOnlyCollection<T>.Count => _queue.Count;

    /// <summary>The entry at <paramref name="index"/>, 0 being the oldest.</summary>
    public T this[int index] => ElementAt(index);

    /// <summary>Appends <paramref name="obj"/>; drops the oldest entries beyond the capacity, destroying engine objects among them.</summary>
    public void Enqueue(T obj)
    {
        if (_queue.Count < _size)
        {
            _queue.Add(obj);
            return;
        }

        var dropped = _queue[_head];
        _queue[_head] = obj;
        _head = (_head + 1) % _size;
        if (dropped is EngineObject engineObject)
        {
            EngineObject.Destroy(engineObject);
        }
    }

    /// <summary>The entry at <paramref name="index"/>, 0 being the oldest.</summary>
    public T ElementAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _queue.Count);
        return _queue[(_head + index) % _queue.Count];
    }

    public int Count() => _queue.Count;

    /// <summary>
    /// Empties the queue at once; the entries' memory is let go on a short-lived thread of its own,
    /// so a large store never stalls the caller. That thread also asks for a background collection:
    /// a store's frames are large arrays, which the collector would otherwise leave in the process
    /// until its own budget runs out, so resident memory would run far past what recordings hold.
    /// </summary>
    public void Clear()
    {
        var old = _queue;
        _queue = new List<T>();
        _head = 0;
        if (old.Count == 0)
        {
            return;
        }

        var thread = new Thread(() =>
        {
            old.Clear();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        })
        { IsBackground = true, Name = "FixedSizedQueue.Clear" };
        thread.Start();
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            yield return ElementAt(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

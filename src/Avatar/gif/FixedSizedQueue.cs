using System.Collections;
using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// A first-in, first-out queue with a fixed capacity: once full, each new entry pushes the oldest
/// out. It reads as a list, oldest first, so the encoder can sample and walk it directly. An entry
/// pushed out is let go for good: an engine object is destroyed, a disposable one (the store's
/// frames) disposed. Not thread-safe; one thread at a time.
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

    /// <summary>Whether the next entry pushes the oldest out.</summary>
    public bool IsFull => _queue.Count == _size;

    int IReadOnlyCollection<T>.Count => _queue.Count;

    /// <summary>The entry at <paramref name="index"/>, 0 being the oldest.</summary>
    public T this[int index] => ElementAt(index);

    /// <summary>
    /// Appends <paramref name="obj"/>; when full, the oldest entry goes and is let go for good,
    /// unless it is <paramref name="obj"/> itself, which then moves from oldest to newest (the
    /// store refilling the frame it pushes out).
    /// </summary>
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
        if (!ReferenceEquals(dropped, obj))
        {
            LetGo(dropped);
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
    /// Empties the queue at once; its disposable entries (the store's frames) are disposed on a
    /// short-lived thread of its own, so that a large store never stalls the caller.
    /// </summary>
    public void Clear()
    {
        var old = TakeAll();
        if (old.Count == 0)
        {
            return;
        }

        var thread = new Thread(() => DisposeAll(old)) { IsBackground = true, Name = "FixedSizedQueue.Clear" };
        thread.Start();
    }

    /// <summary>Empties the queue and disposes its disposable entries before it returns, on the caller's thread.</summary>
    internal void ClearNow() => DisposeAll(TakeAll());

    private List<T> TakeAll()
    {
        var old = _queue;
        _queue = new List<T>();
        _head = 0;
        return old;
    }

    private static void DisposeAll(List<T> entries)
    {
        foreach (var entry in entries)
        {
            if (entry is IDisposable disposable and not EngineObject)
            {
                disposable.Dispose();
            }
        }

        entries.Clear();
    }

    private static void LetGo(T entry)
    {
        if (entry is EngineObject engineObject)
        {
            EngineObject.Destroy(engineObject);
        }
        else if (entry is IDisposable disposable)
        {
            disposable.Dispose();
        }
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

namespace Engine.Rendering;

/// <summary>
/// The threads the Deform stage computes on: background threads made on first need and kept for
/// the process, woken once per batch. The calling thread plans every deformer's blend shapes (which
/// frames apply, by how much), then all threads compute the vertices in ranges of
/// <see cref="RangeSize"/>, blend shapes and skinning together, so a few large meshes still spread
/// over every thread; the outputs are published on the calling thread. The calling thread
/// works too and goes on as soon as every piece is done, whether or not each woken thread got to
/// run (on a busy machine some wake late, find nothing left and sleep again). A batch allocates
/// nothing, so steady frames stay free of garbage.
/// </summary>
internal sealed class DeformWorkers
{
    /// <summary>Vertices computed as one piece of work.</summary>
    public const int RangeSize = 2048;

    // Each thread waits on its own signal: one shared signal hands its lock from thread to
    // thread as they wake, so the last of fourteen started a good part of a frame's stage late.
    private readonly List<SemaphoreSlim> _wakes = [];
    // Released once per step, by the thread that completes its last piece. A semaphore makes its
    // lock when it is made; an event makes one the first time a wait on it has to block, 24 bytes in
    // whichever frame first finds a worker late, so a steady frame on a busy machine allocated.
    private readonly SemaphoreSlim _finished = new(0);
    private IReadOnlyList<SkinDeformer> _items = [];
    private Exception?[] _failures = [];
    private (int Item, int From, int To)[] _ranges = [];
    private int _rangeCount;
    /// <summary>The open step's piece count (high half) and the pieces handed out (low half); 0 while closed.</summary>
    private long _tickets;
    private int _completed;

    /// <summary>The one set of workers of the process; only the main thread hands out batches.</summary>
    public static DeformWorkers Shared { get; } = new();

    /// <summary>
    /// Computes every deformer of <paramref name="items"/> on up to <paramref name="threads"/>
    /// threads (this one included), publishes those that succeeded and answers, per item, what its
    /// computation threw or null. A deformer's vertices are those its own serial computation gives.
    /// </summary>
    public ReadOnlySpan<Exception?> Run(IReadOnlyList<SkinDeformer> items, int threads)
    {
        if (_failures.Length < items.Count)
        {
            _failures = new Exception?[Math.Max(items.Count, _failures.Length * 2)];
        }
        Array.Clear(_failures, 0, items.Count);
        _items = items;

        _rangeCount = 0;
        for (int i = 0; i < items.Count; i++)
        {
            try
            {
                items[i].PlanShapes();
            }
            catch (Exception e)
            {
                _failures[i] = e;
                continue;
            }
            int n = items[i].VertexCount;
            for (int from = 0; from < n; from += RangeSize)
            {
                if (_rangeCount == _ranges.Length)
                {
                    Array.Resize(ref _ranges, Math.Max(16, _ranges.Length * 2));
                }
                _ranges[_rangeCount++] = (i, from, Math.Min(n, from + RangeSize));
            }
        }
        Step(_rangeCount, threads);

        for (int i = 0; i < items.Count; i++)
        {
            if (_failures[i] is null)
            {
                items[i].Publish();
            }
        }
        _items = [];
        return _failures.AsSpan(0, items.Count);
    }

    /// <summary>Runs one step's <paramref name="count"/> pieces on up to <paramref name="threads"/> threads.</summary>
    private void Step(int count, int threads)
    {
        int helpers = Math.Min(threads, count) - 1;
        while (_wakes.Count < helpers)
        {
            var wake = new SemaphoreSlim(0);
            _wakes.Add(wake);
            new Thread(() => Work(wake)) { IsBackground = true, Name = "Deform worker " + _wakes.Count }.Start();
        }
        // The step's data is in place and the tickets are closed: open them with the count.
        Volatile.Write(ref _completed, 0);
        Interlocked.Exchange(ref _tickets, (long)count << 32);
        for (int h = 0; h < helpers; h++)
        {
            _wakes[h].Release();
        }
        Drain();
        _finished.Wait();
        // Closed before the next step's data is written: a thread waking late takes no ticket now.
        Interlocked.Exchange(ref _tickets, 0);
    }

    private void Work(SemaphoreSlim wake)
    {
        while (true)
        {
            wake.Wait();
            Drain();
        }
    }

    /// <summary>
    /// Takes pieces until none is left; each is done by exactly one thread and counted once done.
    /// A ticket carries its step's count, so one taken as a step closes is never mistaken for a
    /// piece of the next; the step's data stays as it is until all its pieces are counted.
    /// </summary>
    private void Drain()
    {
        while (true)
        {
            long ticket = Interlocked.Increment(ref _tickets);
            int i = (int)(ticket & 0xFFFF_FFFF) - 1, count = (int)(ticket >> 32);
            if (i >= count)
            {
                return;
            }
            var (item, from, to) = _ranges[i];
            try
            {
                _items[item].ComputeVertices(from, to);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failures[item], e, null);
            }
            if (Interlocked.Increment(ref _completed) == count)
            {
                _finished.Release();
            }
        }
    }
}

namespace Engine.Rendering;

/// <summary>
/// The threads the Deform stage computes on: background threads made on first need and kept for
/// the process, woken for one batch at a time. The calling thread works too and returns once
/// every item is done. A batch allocates nothing, so steady frames stay free of garbage.
/// </summary>
internal sealed class DeformWorkers
{
    private readonly List<Thread> _threads = [];
    private readonly SemaphoreSlim _start = new(0);
    private readonly CountdownEvent _done = new(1);
    private IReadOnlyList<SkinDeformer> _items = [];
    private Exception?[] _failures = [];
    private int _next;

    /// <summary>The one set of workers of the process; only the main thread hands out batches.</summary>
    public static DeformWorkers Shared { get; } = new();

    /// <summary>
    /// Computes every deformer of <paramref name="items"/> on up to <paramref name="threads"/>
    /// threads (this one included) and answers, per item, what its computation threw or null.
    /// </summary>
    public ReadOnlySpan<Exception?> Run(IReadOnlyList<SkinDeformer> items, int threads)
    {
        int helpers = Math.Min(threads, items.Count) - 1;
        if (_failures.Length < items.Count)
        {
            _failures = new Exception?[Math.Max(items.Count, _failures.Length * 2)];
        }
        Array.Clear(_failures, 0, items.Count);
        _items = items;
        _next = 0;
        while (_threads.Count < helpers)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = "Deform worker " + (_threads.Count + 1) };
            _threads.Add(thread);
            thread.Start();
        }
        if (helpers > 0)
        {
            _done.Reset(helpers);
            _start.Release(helpers);
        }
        Drain();
        if (helpers > 0)
        {
            _done.Wait();
        }
        _items = [];
        return _failures.AsSpan(0, items.Count);
    }

    private void Work()
    {
        while (true)
        {
            _start.Wait();
            Drain();
            _done.Signal();
        }
    }

    /// <summary>Takes items until none is left; each is computed by exactly one thread.</summary>
    private void Drain()
    {
        var items = _items;
        int i;
        while ((i = Interlocked.Increment(ref _next) - 1) < items.Count)
        {
            try
            {
                items[i].Compute();
            }
            catch (Exception e)
            {
                _failures[i] = e;
            }
        }
    }
}

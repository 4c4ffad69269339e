using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace OrvyAvatar.Gif;

/// <summary>
/// The process-wide threads that do the GIF encoders' heavy work (learning palettes, mapping
/// pixels, LZW coding), shared by every file encoding at once: <see cref="Size"/> threads, so at
/// least two cores stay free for the engine's main thread and rendering however many files encode.
/// The threads are the encoder's own, of below-normal priority (also for the operating system's
/// scheduler where the runtime leaves that alone), started on first use and kept for the process.
/// Work items must not wait for other work items.
/// </summary>
internal static class GifWorkPool
{
    /// <summary>Cores left to the main thread and rendering.</summary>
    public const int ReservedCores = 2;

    private static readonly Queue<Work> s_queue = new();
    private static readonly object s_lock = new();
    private static int s_started;

    /// <summary>How many threads encode at most: all cores but <see cref="ReservedCores"/>, at least one.</summary>
    public static int Size { get; } = Math.Max(1, Environment.ProcessorCount - ReservedCores);

    /// <summary>Queues <paramref name="action"/>; the answer waits for it and rethrows its failure.</summary>
    public static Work Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartThreads();
        var work = new Work(action);
        lock (s_lock)
        {
            s_queue.Enqueue(work);
            Monitor.Pulse(s_lock);
        }
        return work;
    }

    /// <summary>Runs <paramref name="body"/> for 0 .. <paramref name="count"/> - 1 on the pool and waits for all; the first failure is rethrown.</summary>
    public static void For(int count, Action<int> body)
    {
        var works = new Work[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            works[i] = Run(() => body(index));
        }
        Exception? failure = null;
        foreach (var work in works)
        {
            try
            {
                work.Wait();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }
        if (failure is not null)
            ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>
    /// Gives a thread of below-normal priority that priority with the operating system's scheduler
    /// too on Linux, where the runtime's thread priority changes nothing. Best effort: a refusal
    /// leaves the thread as it is. Call it on the thread itself.
    /// </summary>
    public static void LowerCurrentThread()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                _ = setpriority(0, gettid(), 10);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // The thread keeps running at its priority; only the frame's share of the cores suffers.
        }
    }

    private static void StartThreads()
    {
        if (Volatile.Read(ref s_started) != 0 || Interlocked.Exchange(ref s_started, 1) != 0)
            return;
        for (int i = 0; i < Size; i++)
        {
            new Thread(Loop) { IsBackground = true, Name = "GifWorker", Priority = ThreadPriority.BelowNormal }.Start();
        }
    }

    private static void Loop()
    {
        LowerCurrentThread();
        while (true)
        {
            Work work;
            lock (s_lock)
            {
                while (s_queue.Count == 0)
                    Monitor.Wait(s_lock);
                work = s_queue.Dequeue();
            }
            work.Execute();
        }
    }

    // PRIO_PROCESS with a thread id sets that thread's nice value on Linux.
    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();

    /// <summary>One queued piece of work.</summary>
    public sealed class Work
    {
        private readonly Action _action;
        private readonly ManualResetEventSlim _done = new();
        private Exception? _failure;

        internal Work(Action action) => _action = action;

        /// <summary>Whether the work has ended.</summary>
        public bool IsCompleted => _done.IsSet;

        /// <summary>Blocks until the work has ended; rethrows its failure.</summary>
        public void Wait()
        {
            _done.Wait();
            if (_failure is not null)
                ExceptionDispatchInfo.Throw(_failure);
        }

        internal void Execute()
        {
            try
            {
                _action();
            }
            catch (Exception e)
            {
                _failure = e;
            }
            _done.Set();
        }
    }
}

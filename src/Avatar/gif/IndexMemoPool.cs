namespace OrvyAvatar.Gif;

/// <summary>
/// One file's exact memo of the palette index of each opaque colour (R | G &lt;&lt; 8 | B &lt;&lt; 16),
/// 0 meaning not mapped yet: 16 MiB outside the managed heap (a <see cref="NativeBlock"/>). It
/// remembers which 4 KiB chunks its file wrote, so that clearing it for the next file touches only
/// those instead of all of it. Mapping threads may fill it together, since a colour's index never
/// changes within a file.
/// </summary>
internal sealed unsafe class IndexMemo
{
    /// <summary>The memo's size: one byte per 24-bit colour.</summary>
    public const int Bytes = 1 << 24;

    private const int ChunkShift = 12;

    private readonly NativeBlock _block = NativeBlock.Allocate(Bytes, zeroed: true);

    // One flag per chunk; mapping threads only ever set them, to the same value.
    private readonly byte[] _written = new byte[Bytes >> ChunkShift];

    /// <summary>The memo's first entry, valid while the memo is rented and not freed.</summary>
    public byte* Entries => _block.Pointer;

    /// <summary>Whether the memo's memory has gone back to the system.</summary>
    public bool IsFreed => _block.IsFreed;

    /// <summary>Records <paramref name="index"/> for the colour <paramref name="key"/>.</summary>
    public void Set(byte* entries, uint key, byte index)
    {
        entries[key] = index;

        // Read first: a flag written by every mapping thread would bounce its cache line between them.
        ref byte written = ref _written[key >> ChunkShift];
        if (written == 0)
        {
            written = 1;
        }
    }

    /// <summary>Zeroes every entry its file wrote; the chunks it never touched are zero already.</summary>
    public void Clear()
    {
        var entries = Entries;
        for (int chunk = 0; chunk < _written.Length; chunk++)
        {
            if (_written[chunk] != 0)
            {
                new Span<byte>(entries + ((long)chunk << ChunkShift), 1 << ChunkShift).Clear();
                _written[chunk] = 0;
            }
        }
    }

    /// <summary>Gives the memo's memory back to the system; a second call does nothing.</summary>
    public void Free() => _block.Free();
}

/// <summary>
/// The colour memos of the files being mapped, kept for the next files instead of being mapped
/// afresh for each: a fresh mapping's pages are faulted in while its file's frames are mapped,
/// which for a small file costs more than the lookups themselves. A memo given back is cleared of
/// what its file wrote and waits for the next file; at most <see cref="MaxIdle"/> wait, and they go
/// back to the system once none has been taken for <see cref="IdleLifetime"/>. While a file is
/// written its memo counts in its budget hold (<see cref="GifEncoder.WorkingBytes"/>), so only the
/// idle ones are outside the holds, at most <see cref="MaxIdle"/> × 16 MiB for a few seconds.
/// Thread-safe.
/// </summary>
internal static class IndexMemoPool
{
    /// <summary>The most memos that wait for a file.</summary>
    public const int MaxIdle = 2;

    /// <summary>How long an idle memo waits before it goes back to the system.</summary>
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(3);

    private static readonly object s_lock = new();

    // Oldest first; a file takes the newest, whose pages are the likeliest to be resident.
    private static readonly List<(IndexMemo Memo, long ReturnedAt)> s_idle = [];
    private static Timer? s_trim;
    private static int s_rented;

    /// <summary>How many memos wait for a file now.</summary>
    public static int IdleCount
    {
        get
        {
            lock (s_lock)
            {
                return s_idle.Count;
            }
        }
    }

    /// <summary>How many memos files hold now.</summary>
    public static int RentedCount => Volatile.Read(ref s_rented);

    /// <summary>A cleared memo: an idle one when one waits, else a new one.</summary>
    public static IndexMemo Rent()
    {
        IndexMemo? memo = null;
        lock (s_lock)
        {
            if (s_idle.Count > 0)
            {
                memo = s_idle[^1].Memo;
                s_idle.RemoveAt(s_idle.Count - 1);
            }
        }

        memo ??= new IndexMemo();
        Interlocked.Increment(ref s_rented);
        return memo;
    }

    /// <summary>Gives a rented memo back once its file's frames are all mapped; it is cleared on the caller's thread.</summary>
    public static void Return(IndexMemo memo)
    {
        ArgumentNullException.ThrowIfNull(memo);
        Interlocked.Decrement(ref s_rented);
        if (memo.IsFreed)
        {
            return;
        }

        memo.Clear();
        lock (s_lock)
        {
            if (s_idle.Count < MaxIdle)
            {
                s_idle.Add((memo, Environment.TickCount64));
                s_trim ??= new Timer(static _ => Trim(), null, Timeout.Infinite, Timeout.Infinite);
                s_trim.Change(IdleLifetime, Timeout.InfiniteTimeSpan);
                return;
            }
        }

        memo.Free();
    }

    /// <summary>Frees every idle memo now.</summary>
    internal static void FreeIdle()
    {
        List<(IndexMemo Memo, long ReturnedAt)> idle;
        lock (s_lock)
        {
            idle = [.. s_idle];
            s_idle.Clear();
        }

        foreach (var (memo, _) in idle)
        {
            memo.Free();
        }
    }

    /// <summary>Frees the memos idle for their whole lifetime; the timer comes back for the others.</summary>
    private static void Trim()
    {
        var expired = new List<IndexMemo>();
        lock (s_lock)
        {
            long now = Environment.TickCount64;
            long lifetime = (long)IdleLifetime.TotalMilliseconds;
            while (s_idle.Count > 0 && now - s_idle[0].ReturnedAt >= lifetime)
            {
                expired.Add(s_idle[0].Memo);
                s_idle.RemoveAt(0);
            }

            if (s_idle.Count > 0)
            {
                s_trim?.Change(TimeSpan.FromMilliseconds(Math.Max(1, lifetime - (now - s_idle[0].ReturnedAt))), Timeout.InfiniteTimeSpan);
            }
        }

        foreach (var memo in expired)
        {
            memo.Free();
        }
    }
}

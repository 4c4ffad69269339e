/*
 * Exercises GifWorkPool.For directly and through whole encodes. Several plain threads call it at
 * the same time, and For blocks its caller until the work is finished or has failed, so counters
 * can be read once the callers are joined. The work items record which thread runs them and how
 * many overlap.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

/// <summary>The encoders' shared threads: how many, of what priority, and that files encoded at once still get the plain algorithm's bytes.</summary>
public class GifWorkPoolTests
{
    [Fact]
    public void Work_queued_by_four_files_at_once_runs_on_at_most_all_cores_but_two_of_the_encoders_own_low_priority_threads()
    {
        var threads = new HashSet<Thread>();
        bool onSharedPool = false, normalPriority = false;
        int running = 0, peak = 0;
        var callers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            GifWorkPool.For(64, _ =>
            {
                // The counter is raised on entry and lowered on exit, so its highest value is the
                // number of items that ran together. The peak uses the value returned here, as
                // rereading the field could miss it.
                int now = Interlocked.Increment(ref running);
                InterlockedMax(ref peak, now);
                lock (threads)
                {
                    threads.Add(Thread.CurrentThread);
                    onSharedPool |= Thread.CurrentThread.IsThreadPoolThread;
                    normalPriority |= Thread.CurrentThread.Priority >= ThreadPriority.Normal;
                }
                // Keeps the item busy long enough for others to overlap with it, otherwise the
                // peak would say little.
                Thread.SpinWait(20_000);
                Interlocked.Decrement(ref running);
            }))).ToList();
        callers.ForEach(t => t.Start());
        callers.ForEach(t => t.Join());

        // With 8 cores the pool has 6 threads; with 1 or 2 cores it still has one.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount - 2), GifWorkPool.Size);
        Assert.InRange(threads.Count, 1, GifWorkPool.Size);
        Assert.InRange(peak, 1, GifWorkPool.Size);
        Assert.False(onSharedPool, "encoding work ran on the shared thread pool");
        Assert.False(normalPriority, "encoding work ran at normal priority");
    }

    [Fact]
    public void A_failing_work_item_fails_its_waiter_and_the_threads_go_on()
    {
        // Assert.Throws wants the exact type, so the pool must pass on the original exception, not
        // an AggregateException around it.
        var failed = Assert.Throws<InvalidOperationException>(() => GifWorkPool.For(3, i =>
        {
            if (i == 1)
                throw new InvalidOperationException("boom");
        }));
        Assert.Equal("boom", failed.Message);

        int ran = 0;
        // Twice as many items as threads must finish, which shows the pool still works through a
        // queue after the failure.
        GifWorkPool.For(GifWorkPool.Size * 2, _ => Interlocked.Increment(ref ran));
        Assert.Equal(GifWorkPool.Size * 2, ran);
    }

    [Fact]
    public void Files_encoded_at_once_each_get_the_bytes_of_the_plain_algorithm()
    {
        var inputs = Enumerable.Range(0, 4).Select(i => TestFrames.Make(TestFrames.Kind.Scene, 120, 90, 14, seed: 20 + i)).ToArray();
        var written = new byte[inputs.Length][];
        var encoders = inputs.Select((frames, i) => new Thread(() => written[i] = GifTestKit.Encode(frames))).ToList();
        encoders.ForEach(t => t.Start());
        encoders.ForEach(t => t.Join());

        for (int i = 0; i < inputs.Length; i++)
            Assert.Equal(ReferenceGif.Encode(inputs[i], 0, 20, 38f), written[i]);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        // Retries when another thread changed the value between the read and the exchange, and
        // stops once the stored value is at least as large.
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}

/*
 * Runs `VantuThreadSafeQueue` through the three listed modes and checks the same contract: first
 * in, first out, and false with a default value when empty. Separate tests cover a mode value
 * outside the three and a change of mode. The last test puts producers and consumers on threads to
 * look for lost, repeated or reordered items.
 */
namespace GameCore.Tests.Logging;

public class VantuThreadSafeQueueTests
{
    public static TheoryData<VantuThreadQueueType> Modes => new()
    {
        VantuThreadQueueType.Lock, VantuThreadQueueType.SpinLock, VantuThreadQueueType.ConcurrentQueue,
    };

    [Theory, MemberData(nameof(Modes))]
    public void Empty_queue_reports_false_and_default_then_keeps_fifo_order(VantuThreadQueueType mode)
    {
        var q = new VantuThreadSafeQueue<(int, string?)>(mode);
        Assert.False(q.TryDequeue(out var none));
        Assert.Equal(default, none);

        // After the failed take the guard is free again (matters for the spin token).
        q.Enqueue((1, "a"));
        q.Enqueue((2, "b"));
        Assert.True(q.TryDequeue(out var first));
        Assert.True(q.TryDequeue(out var second));
        Assert.Equal((1, "a"), first);
        Assert.Equal((2, "b"), second);
        Assert.False(q.TryDequeue(out _));
    }

    [Fact]
    public void Unknown_mode_drops_everything()
    {
        var q = new VantuThreadSafeQueue<string>((VantuThreadQueueType)3);
        q.Enqueue("x");
        Assert.False(q.TryDequeue(out var r));
        Assert.Null(r);
    }

    [Fact]
    public void Switching_mode_starts_an_empty_store()
    {
        var q = new VantuThreadSafeQueue<int>(VantuThreadQueueType.Lock);
        q.Enqueue(1);
        q.Enqueue(2);
        // Two items are still waiting here; they aren't carried over to the new store.
        q.SetThreadingMode(VantuThreadQueueType.ConcurrentQueue);
        Assert.False(q.TryDequeue(out _));
        q.Enqueue(3);
        Assert.True(q.TryDequeue(out var r));
        Assert.Equal(3, r);
    }

    [Theory, MemberData(nameof(Modes))]
    public void Four_producers_four_consumers_lose_nothing_and_keep_each_producers_order(VantuThreadQueueType mode)
    {
        const int producers = 4, perProducer = 50_000;
        var q = new VantuThreadSafeQueue<long>(mode);
        var seen = new List<long>[4];
        int produced = 0;
        var tasks = new List<Thread>();
        for (int p = 0; p < producers; p++)
        {
            // The lambda needs its own copy, because `p` is one variable shared by the whole loop
            // and moves on before the threads start.
            int id = p;
            tasks.Add(new Thread(() =>
            {
                // Packs the producer into the upper 32 bits and the counter into the lower, so
                // values are unique and can be split again: producer 2, item 5 is 2 × 2^32 + 5 =
                // 8589934597.
                for (int i = 0; i < perProducer; i++) q.Enqueue(((long)id << 32) | (uint)i);
                Interlocked.Increment(ref produced);
            }));
        }
        for (int c = 0; c < 4; c++)
        {
            var mine = seen[c] = new List<long>();
            tasks.Add(new Thread(() =>
            {
                while (true)
                {
                    if (q.TryDequeue(out var v)) { mine.Add(v); continue; }
                    // Order matters: once all producers are seen to be done, the queue is drained
                    // again, since items may have arrived between the failed take and this read.
                    if (Volatile.Read(ref produced) < producers) continue;
                    while (q.TryDequeue(out v)) mine.Add(v);
                    break;
                }
            }));
        }
        tasks.ForEach(t => t.Start());
        tasks.ForEach(t => t.Join());

        var all = seen.SelectMany(s => s).ToList();
        Assert.Equal(producers * perProducer, all.Count);
        Assert.Equal(producers * perProducer, all.Distinct().Count());
        // Each consumer sees any one producer's items in rising order.
        foreach (var list in seen)
            foreach (var group in list.GroupBy(v => v >> 32))
                Assert.True(group.Select(v => (uint)v).Zip(group.Select(v => (uint)v).Skip(1)).All(p => p.First < p.Second));
    }
}

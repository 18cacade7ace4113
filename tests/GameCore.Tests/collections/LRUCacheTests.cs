/*
 * Checks LRUCache for eviction order, expiry by age, removal reports, and hits made from several
 * threads. The cache records hits in one of two ways, a shared number or clock readings kept in
 * stripes, and must give the same order in both. Tests therefore pin one way through PinWay, or
 * leave the cache to switch by itself and watch Stamping. They replace m_UtcNow to control ages
 * and m_HitterId to decide which hitter or stripe a hit counts for. Results are read either by
 * walking the node links in Order or by adding one more key and seeing what leaves.
 */
using System.Runtime.CompilerServices;
using VantuCommon;

namespace GameCore.Tests.Collections;

public class LRUCacheTests
{
    // Each behaviour holds whichever way hits are recorded: by the shared number or by clock readings in stripes.
    static T Pinned<T>(T cache, bool stamping) where T : LRUCache<string, int>
    {
        // The same cache is handed back, so the call can wrap a constructor, also inside a using
        // declaration.
        cache.PinWay(stamping);
        return cache;
    }

    /// <summary>
    /// Single demands exactly one node without a predecessor, so an empty cache or a list broken in
    /// two throws here. The walk then follows Next to the end.
    /// </summary>
    static List<string> Order(LRUCache<string, int> cache)
    {
        // Most recently used first, read off the nodes' links.
        var head = cache.Entries.Values.Single(n => n.Prev is null);
        var keys = new List<string>();
        for (var n = head; n is not null; n = n.Next) keys.Add(n.Key);
        return keys;
    }

    /// <summary>
    /// Both rows hit "a" before "c" arrives. With refresh on, the hit makes "b" the oldest, so "b"
    /// leaves and [c, a] remains. With refresh off, lookups do not reorder, so "a" leaves and [c,
    /// b] remains.
    /// </summary>
    [Theory]
    [InlineData(true, "b", new[] { "c", "a" }, false)]
    [InlineData(false, "a", new[] { "c", "b" }, false)]
    [InlineData(true, "b", new[] { "c", "a" }, true)]
    [InlineData(false, "a", new[] { "c", "b" }, true)]
    public void A_full_cache_pushes_out_its_least_recently_used(bool refresh, string leaves, string[] order, bool stamping)
    {
        var cache = Pinned(new LRUCache<string, int>(2, refreshEntries: refresh), stamping);
        var removed = new List<(string, int)>();
        cache.OnRemoveCacheNode = (k, v) => removed.Add((k, v));
        cache.Add("a", 1);
        cache.Add("b", 2);
        Assert.True(cache.TryGetValue("a", out var a));
        Assert.Equal(1, a);
        Assert.True(cache.IsFull);
        Assert.True(cache.TryAdd("c", 3));

        // The report carries the evicted value along with its key: 1 for "a", 2 for "b".
        Assert.Equal([(leaves, leaves == "a" ? 1 : 2)], removed);
        Assert.Equal(order, Order(cache));
        Assert.Equal(2, cache.Count);
        // A miss sets the out value to the default, 0.
        Assert.False(cache.TryGetValue(leaves, out var gone));
        Assert.Equal(0, gone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Updating_a_key_moves_it_first_without_touching_its_age(bool stamping)
    {
        var clock = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Refreshing is off, which shows that an update moves its key to the front regardless of
        // that setting.
        var cache = Pinned(new LRUCache<string, int>(3, refreshEntries: false) { m_UtcNow = () => clock }, stamping);
        cache.Add("a", 1);
        cache.Add("b", 2);
        clock = clock.AddSeconds(5);
        Assert.True(cache.TryAdd("a", 10));
        Assert.Equal(["a", "b"], Order(cache));
        Assert.Equal(10, cache.Entries["a"].Value);
        // Five seconds back is the time of insertion: the update changes the value and the place
        // but leaves the age alone.
        Assert.Equal(clock.AddSeconds(-5), cache.Entries["a"].LastAccessed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Capacity_one_reuses_its_single_node(bool stamping)
    {
        var cache = Pinned(new LRUCache<string, int>(1), stamping);
        var removed = new List<string>();
        cache.OnRemoveCacheNode = (k, _) => removed.Add(k);
        cache.Add("a", 1);
        // Kept to show that an eviction reuses the node object for the new key. A node held across
        // an eviction may therefore stand for another key later.
        var node = cache.Entries["a"];
        Assert.True(cache.TryGetValue("a", out _));
        cache.Add("b", 2);
        Assert.True(cache.TryGetValue("b", out _));
        cache.Add("c", 3);
        Assert.Equal(["a", "b"], removed);
        Assert.Same(node, cache.Entries["c"]);
        Assert.Equal(1, cache.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LRUCache<string, int>(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entries_expire_by_age_from_insertion_not_from_lookups(bool stamping)
    {
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var now = start;
        using var cache = Pinned(new LRUCache<string, int>(4, seconds: 10) { m_UtcNow = () => now }, stamping);
        Assert.True(cache.HasTimer);
        cache.Add("e", 1);
        // The hit comes at age 8. If it renewed the age, the entry would be only 7 seconds old at
        // the purge at 15 and would survive.
        now = start.AddSeconds(8);
        Assert.True(cache.TryGetValue("e", out _));
        now = start.AddSeconds(10);
        cache.Purge();
        Assert.Equal(1, cache.Count);                 // age 10 is not older than 10
        now = start.AddSeconds(15);
        cache.Purge();
        Assert.Equal(0, cache.Count);                 // the lookup did not extend its life
        Assert.False(cache.IsFull);
        // Without a lifetime in seconds no timer is created.
        Assert.False(new LRUCache<string, int>(2).HasTimer);
    }

    [Fact]
    public void Dispose_stops_the_expiry_timer_and_keeps_the_cache_usable()
    {
        // Both clocks are far ahead, so the first purge of either timer (after one second) drops everything.
        var later = DateTime.UtcNow.AddHours(1);
        // This cache is the control: when its timer has emptied it, enough time has passed for the
        // other timer to have fired too, had it not been disposed.
        using var running = new LRUCache<string, int>(2, seconds: 1);
        var disposed = new LRUCache<string, int>(2, seconds: 1);
        running.Add("a", 1);
        disposed.Add("a", 1);
        // Swapped in after the adds, so both entries carry the real time and suddenly look about
        // an hour old.
        running.m_UtcNow = disposed.m_UtcNow = () => later;

        disposed.Dispose();
        disposed.Dispose(); // twice is harmless
        Assert.False(disposed.HasTimer);
        // The deadline makes a timer that never fires fail the assertion below instead of looping
        // for ever.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (running.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(0, running.Count);
        // A little extra time for a purge of the disposed cache to show, since the two timers need
        // not fire together.
        Thread.Sleep(200);
        Assert.Equal(1, disposed.Count);
        disposed.Add("b", 2);
        Assert.True(disposed.TryGetValue("b", out var b) && b == 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Purge_walks_from_the_least_recent_end_and_stops_at_the_first_young_entry(bool stamping)
    {
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var now = start;
        using var cache = Pinned(new LRUCache<string, int>(4, seconds: 10) { m_UtcNow = () => now }, stamping);
        int removed = 0;
        cache.OnRemoveCacheNode = (_, _) => removed++;
        cache.Add("a", 1);
        cache.Add("b", 2);
        now = start.AddSeconds(6);
        cache.Add("c", 3);
        Assert.True(cache.TryGetValue("a", out _));   // order: a, c, b

        // At 15 seconds "b" is 15 old and goes, then "c" at 9 stops the walk before it reaches
        // "a", which is also 15 old.
        now = start.AddSeconds(15);
        cache.Purge();
        Assert.Equal(["a", "c"], Order(cache));       // b went; c is young, so a (old, but nearer the head) stays
        // At 17 seconds "c" is 11 old and no longer stops the walk, so "a" goes as well.
        now = start.AddSeconds(17);
        cache.Purge();
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, removed);                      // purges are not reported
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clear_empties_without_reports(bool stamping)
    {
        var cache = Pinned(new LRUCache<string, int>(2), stamping);
        int removed = 0;
        cache.OnRemoveCacheNode = (_, _) => removed++;
        cache.Add("a", 1);
        cache.Add("b", 2);
        // The new keys take the places the cleared ones had, hits included.
        Assert.True(cache.TryGetValue("a", out _));
        Assert.True(cache.Clear());
        Assert.Equal((0, false), (cache.Count, cache.IsFull));
        cache.Add("c", 3);
        cache.Add("d", 4);
        Assert.Equal(0, removed);
        // If the hit on "a" outlived Clear, it would count for "c", which took its place, and "c"
        // would come first here.
        Assert.Equal(["d", "c"], Order(cache));
        Assert.True(cache.TryGetValue("c", out _));
        Assert.Equal(["c", "d"], Order(cache));
    }

    [Fact]
    public void Cleared_and_expired_values_are_not_kept_alive()
    {
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var now = start;
        // The using declaration keeps the cache reachable until the method ends, so a collected
        // value shows that the cache let go of it, not that the cache itself was collected.
        using var cache = new LRUCache<string, object>(4, seconds: 10) { m_UtcNow = () => now };
        var cleared = Fill(cache, "a");
        cache.Clear();
        var expired = Fill(cache, "b");
        now = start.AddSeconds(20);
        cache.Purge();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(cleared.TryGetTarget(out _), "a cleared value is still reachable");
        Assert.False(expired.TryGetTarget(out _), "an expired value is still reachable");

        // Kept out of line so that no local of the calling method refers to the value, which could
        // hold it through the collection.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static WeakReference<object> Fill(LRUCache<string, object> cache, string key)
        {
            var value = new byte[1024];
            cache.Add(key, value);
            // A hit is recorded as well, so the check also covers whatever the cache keeps for
            // hits.
            Assert.True(cache.TryGetValue(key, out _));
            return new WeakReference<object>(value);
        }
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(5_000, false)]
    [InlineData(10, true)]
    [InlineData(5_000, true)]
    public void Hits_order_the_entries_as_they_were_made_however_many_come_before_the_order_is_read(int hits, bool stamping)
    {
        // Filled to its capacity of 100, so the one Add at the end must evict.
        var cache = Pinned(new LRUCache<string, int>(100), stamping);
        for (int i = 0; i < 100; i++) cache.Add("k" + i, i);
        // Later hits overwrite earlier ones, since only the last hit on a key decides its place.
        var lastHit = new Dictionary<string, int>();
        // A fixed seed per row repeats the same keys on each run.
        var rng = new Random(hits);
        for (int h = 0; h < hits; h++)
        {
            var key = "k" + rng.Next(100);
            Assert.True(cache.TryGetValue(key, out _));
            lastHit[key] = h;
        }
        // Keys never hit keep their insertion order, behind every key that was.
        var expected = lastHit.OrderByDescending(e => e.Value).Select(e => e.Key)
            .Concat(Enumerable.Range(0, 100).Reverse().Select(i => "k" + i).Where(k => !lastHit.ContainsKey(k))).ToList();
        var removed = new List<string>();
        cache.OnRemoveCacheNode = (k, _) => removed.Add(k);
        cache.Add("new", -1);
        // The last expected key is the one pushed out, and the rest follow the new key in
        // unchanged order.
        Assert.Equal([expected[^1]], removed);
        Assert.Equal(["new", .. expected[..^1]], Order(cache));
    }

    [Fact]
    public void Hits_handed_from_thread_to_thread_keep_the_order_they_were_made_in()
    {
        // Two threads take turns, each hit made after the other thread's last one, over several laps of the
        // recorded hits.
        var cache = new LRUCache<string, int>(50);
        for (int i = 0; i < 50; i++) cache.Add("k" + i, i);
        // The first semaphore starts at 1, so thread 0 begins. Each thread releases the other's
        // semaphore after its hit, which puts the hits in one strict order.
        var turns = new[] { new SemaphoreSlim(1), new SemaphoreSlim(0) };
        var keys = new string[4_000];
        var rng = new Random(7);
        for (int h = 0; h < keys.Length; h++) keys[h] = "k" + rng.Next(50);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            // Thread 0 takes the even indexes and thread 1 the odd ones, so the array order is the
            // order of the hits.
            for (int h = t; h < keys.Length; h += 2)
            {
                turns[t].Wait();
                cache.TryGetValue(keys[h], out _);
                turns[1 - t].Release();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Keys are ranked by the index of their last hit, the highest first. Those never hit
        // follow, newest insertion first.
        var byLastHit = keys.Select((k, h) => (k, h)).GroupBy(e => e.k).OrderByDescending(g => g.Max(e => e.h)).Select(g => g.Key);
        var expected = byLastHit.Concat(Enumerable.Range(0, 50).Reverse().Select(i => "k" + i).Except(keys)).ToList();
        Assert.Equal(expected, Order(cache));
    }

    [Fact]
    public void Hits_and_inserts_across_switches_of_the_way_evict_what_a_plain_list_would()
    {
        const int capacity = 20;
        var cache = new LRUCache<string, int>(capacity);
        // One thread plays at being one hitter, then two taking turns (the shared number gives way to the stripes),
        // then one again (the stripes give way back).
        int hitter = 1;
        bool alternate = false;
        // Each call moves the hitter on while alternate is set: 3 - 1 gives 2 and 3 - 2 gives 1.
        // Otherwise it stays at the current one.
        cache.m_HitterId = () => alternate ? hitter = 3 - hitter : hitter;
        // A plain list played alongside the cache gives the expected order and evictions.
        var model = new LinkedList<string>(); // most recently used first
        var evicted = new List<string>();
        var expectedEvicted = new List<string>();
        cache.OnRemoveCacheNode = (k, _) => evicted.Add(k);
        var rng = new Random(31);

        void Step()
        {
            // Thirty keys for twenty places keep both hits and evictions coming.
            int n = rng.Next(30);
            var key = "k" + n;
            var at = model.Find(key);
            // A key that is present is looked up three times in four and otherwise added again,
            // which must move it to the front without evicting.
            if (at is not null && rng.Next(4) > 0)
            {
                Assert.True(cache.TryGetValue(key, out var v));
                Assert.Equal(n, v);
                model.Remove(at);
            }
            else
            {
                cache.TryAdd(key, n);
                if (at is not null) model.Remove(at);
                else if (model.Count == capacity)
                {
                    expectedEvicted.Add(model.Last!.Value);
                    model.RemoveLast();
                }
            }
            model.AddFirst(key);
        }

        // Steps until the condition holds, failing after the given number of steps, then plays
        // 3,000 more before comparing. Those cover the time after the switch as well as the switch
        // itself.
        void Until(Func<bool> done, int most)
        {
            for (int i = 0; !done(); i++)
            {
                Assert.True(i < most, "the way did not switch");
                Step();
            }
            for (int i = 0; i < 3_000; i++) Step();
            Assert.Equal(expectedEvicted, evicted);
            Assert.Equal(model, Order(cache));
        }

        // The condition holds at once, so the limit of 0 is not tested and only the 3,000 steps
        // run. With a single hitter the cache must still be on the shared number.
        Until(() => true, 0);
        Assert.False(cache.Stamping);
        alternate = true;
        Until(() => cache.Stamping, 10_000);
        alternate = false;
        Until(() => !cache.Stamping, 1_000_000);
        // Guards against a run that passes while hardly evicting anything.
        Assert.True(expectedEvicted.Count > 1_000);
    }

    // Runs each step on the thread of the stripe it names, one after another: a step begins after the one before it
    // ended.
    static void InTurns(LRUCache<string, int> cache, params (int Stripe, Action Step)[] steps)
    {
        // Each thread sets its own value, so the hook returns the stripe of whichever thread makes
        // the hit.
        var stripe = new ThreadLocal<int>();
        cache.m_HitterId = () => stripe.Value;
        var turn = new[] { new SemaphoreSlim(0), new SemaphoreSlim(0) };
        var ended = new SemaphoreSlim(0);
        int at = 0;
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            stripe.Value = t;
            while (true)
            {
                turn[t].Wait();
                // Being woken with no step left is the signal to end; the loop after the last step
                // releases both threads for this.
                if (at == steps.Length) return;
                steps[at].Step();
                ended.Release();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The index moves on only after the step has signalled its end, so a worker reads the
        // value that belongs to its turn.
        for (; at < steps.Length; at++)
        {
            turn[steps[at].Stripe].Release();
            Assert.True(ended.Wait(TimeSpan.FromSeconds(30)));
        }
        foreach (var t in turn) t.Release();
        foreach (var t in threads) t.Join();
    }

    [Theory]
    // A hit on a later stripe, made first, stays the older.
    [InlineData("1x 0y", "x")]
    [InlineData("0x 1y", "x")]
    // A node's latest reading counts, wherever the stripes hold older ones.
    [InlineData("1x 0y 0x", "y")]
    [InlineData("0y 1x 0y 1x", "y")]
    public void A_hit_that_ended_before_another_began_on_another_stripe_is_the_older(string hits, string evicted)
    {
        var cache = Pinned(new LRUCache<string, int>(2), stamping: true);
        cache.Add("x", 1);
        cache.Add("y", 2);
        // The digit names the stripe and the rest the key. "1x 0y 0x" hits x on stripe 1, then y
        // and x on stripe 0, so x is the latest and y must be evicted.
        InTurns(cache, hits.Split(' ').Select(h => (h[0] - '0', (Action)(() => Assert.True(cache.TryGetValue(h[1..], out _))))).ToArray());
        Assert.Equal([evicted], EvictedByOneMore(cache));
    }

    // Hits "x" on a thread of its own that stops after reading the way and the clock, runs the given steps, and lets
    // the hit record what it read.
    static void WithHitStoppedBeforeRecording(LRUCache<string, int> cache, Action meanwhile)
    {
        using var inside = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        Thread? stopped = null;
        cache.m_HitterId = () =>
        {
            // Only the first call from the stopped thread waits. Hits made on other threads in the
            // meantime pass through, and all of them count for stripe 0.
            if (Thread.CurrentThread == stopped && !inside.IsSet)
            {
                inside.Set();
                Assert.True(go.Wait(TimeSpan.FromSeconds(30)));
            }
            return 0;
        };
        // Assigned before Start, so the hook recognises the thread by the time it makes its hit.
        stopped = new Thread(() => cache.TryGetValue("x", out _));
        stopped.Start();
        Assert.True(inside.Wait(TimeSpan.FromSeconds(30)));
        // Runs on the calling thread while the hit on "x" is still held open.
        meanwhile();
        go.Set();
        stopped.Join();
    }

    /// <summary>
    /// Needs a full cache without "z" in it, so that the Add must evict. It replaces any removal
    /// callback set before.
    /// </summary>
    static List<string> EvictedByOneMore(LRUCache<string, int> cache)
    {
        var removed = new List<string>();
        cache.OnRemoveCacheNode = (k, _) => removed.Add(k);
        cache.Add("z", 3);
        return removed;
    }

    [Fact]
    public void A_hit_that_began_before_the_way_switched_is_older_than_every_hit_begun_after_it_ended()
    {
        var cache = Pinned(new LRUCache<string, int>(2), stamping: true);
        cache.Add("x", 1);
        cache.Add("y", 2);
        // The hit on x starts with a clock reading and ends after the switch to the shared number.
        // What it records must still rank below the hit on y that follows, so x is evicted.
        WithHitStoppedBeforeRecording(cache, () => cache.PinWay(stamping: false));
        Assert.True(cache.TryGetValue("y", out _));
        Assert.Equal(["x"], EvictedByOneMore(cache));
    }

    [Fact]
    public void A_slow_hit_leaves_a_later_reading_of_its_node_in_place()
    {
        // The slow hit read the clock before the other thread's hits on y and x, on the same stripe: x stays the
        // latest.
        var cache = Pinned(new LRUCache<string, int>(2), stamping: true);
        cache.Add("x", 1);
        cache.Add("y", 2);
        WithHitStoppedBeforeRecording(cache, () =>
        {
            Assert.True(cache.TryGetValue("y", out _));
            Assert.True(cache.TryGetValue("x", out _));
        });
        // If the slow hit overwrote the later reading, x would look older than y and would leave
        // in its place.
        Assert.Equal(["y"], EvictedByOneMore(cache));
    }

    /// <summary>
    /// Null leaves the choice of way, and the switching, to the cache.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    [InlineData(true)]
    public void Eight_threads_of_hits_inserts_evictions_and_purges_keep_the_list_and_map_together(bool? stamping)
    {
        // All threads read this while thread 0 advances it, hence the interlocked access.
        long ticks = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
        using var cache = new LRUCache<int, int>(64, seconds: 1) { m_UtcNow = () => new DateTime(Interlocked.Read(ref ticks), DateTimeKind.Utc) };
        if (stamping is { } way) cache.PinWay(way);
        int wrong = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var rng = new Random(t);
            for (int i = 0; i < 50_000; i++)
            {
                // With 200 keys for 64 places, hits, misses and evictions mix throughout.
                int key = rng.Next(200);
                // Each value is its key times 7, so a node reused for another key during a lookup
                // would show as a mismatch.
                if (cache.TryGetValue(key, out var v)) { if (v != key * 7) Interlocked.Increment(ref wrong); }
                else cache.TryAdd(key, key * 7);
                // Now and then time moves on and the older entries expire.
                if (t == 0 && i % 2_000 == 0)
                {
                    // An entry lives one second, so it outlasts one jump of 600 ms but is 1,200 ms
                    // old after two. Thread 0 jumps 25 times in its 50,000 rounds.
                    Interlocked.Add(ref ticks, TimeSpan.FromMilliseconds(600).Ticks);
                    cache.Purge();
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, wrong);
        // Once the threads have ended, the keys found along the links must be those in the map,
        // without loss or repetition, and agree with Count and IsFull.
        var walked = new List<int>();
        var head = cache.Entries.Values.Single(n => n.Prev is null);
        for (var n = head; n is not null; n = n.Next) walked.Add(n.Key);
        Assert.Equal(cache.Entries.Keys.Order(), walked.Order());
        Assert.Equal(walked.Count, cache.Count);
        Assert.Equal(cache.Count == 64, cache.IsFull);
        // A reused node must also carry the key it is filed under.
        Assert.All(cache.Entries, e => Assert.Equal(e.Key, e.Value.Key));
    }
}

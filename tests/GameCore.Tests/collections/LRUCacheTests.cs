using System.Runtime.CompilerServices;
using VantuCommon;

namespace GameCore.Tests.Collections;

public class LRUCacheTests
{
    static List<string> Order(LRUCache<string, int> cache)
    {
        // Most recently used first, read off the nodes' links.
        var head = cache.Entries.Values.Single(n => n.Prev is null);
        var keys = new List<string>();
        for (var n = head; n is not null; n = n.Next) keys.Add(n.Key);
        return keys;
    }

    [Theory]
    [InlineData(true, "b", new[] { "c", "a" })]
    [InlineData(false, "a", new[] { "c", "b" })]
    public void A_full_cache_pushes_out_its_least_recently_used(bool refresh, string leaves, string[] order)
    {
        var cache = new LRUCache<string, int>(2, refreshEntries: refresh);
        var removed = new List<(string, int)>();
        cache.OnRemoveCacheNode = (k, v) => removed.Add((k, v));
        cache.Add("a", 1);
        cache.Add("b", 2);
        Assert.True(cache.TryGetValue("a", out var a));
        Assert.Equal(1, a);
        Assert.True(cache.IsFull);
        Assert.True(cache.TryAdd("c", 3));

        Assert.Equal([(leaves, leaves == "a" ? 1 : 2)], removed);
        Assert.Equal(order, Order(cache));
        Assert.Equal(2, cache.Count);
        Assert.False(cache.TryGetValue(leaves, out var gone));
        Assert.Equal(0, gone);
    }

    [Fact]
    public void Updating_a_key_moves_it_first_without_touching_its_age()
    {
        var clock = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var cache = new LRUCache<string, int>(3, refreshEntries: false) { m_UtcNow = () => clock };
        cache.Add("a", 1);
        cache.Add("b", 2);
        clock = clock.AddSeconds(5);
        Assert.True(cache.TryAdd("a", 10));
        Assert.Equal(["a", "b"], Order(cache));
        Assert.Equal(10, cache.Entries["a"].Value);
        Assert.Equal(clock.AddSeconds(-5), cache.Entries["a"].LastAccessed);
    }

    [Fact]
    public void Capacity_one_reuses_its_single_node()
    {
        var cache = new LRUCache<string, int>(1);
        var removed = new List<string>();
        cache.OnRemoveCacheNode = (k, _) => removed.Add(k);
        cache.Add("a", 1);
        var node = cache.Entries["a"];
        cache.Add("b", 2);
        cache.Add("c", 3);
        Assert.Equal(["a", "b"], removed);
        Assert.Same(node, cache.Entries["c"]);
        Assert.Equal(1, cache.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LRUCache<string, int>(0));
    }

    [Fact]
    public void Entries_expire_by_age_from_insertion_not_from_lookups()
    {
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var now = start;
        var cache = new LRUCache<string, int>(4, seconds: 10) { m_UtcNow = () => now };
        Assert.True(cache.HasTimer);
        cache.Add("e", 1);
        now = start.AddSeconds(8);
        Assert.True(cache.TryGetValue("e", out _));
        now = start.AddSeconds(10);
        cache.Purge();
        Assert.Equal(1, cache.Count);                 // age 10 is not older than 10
        now = start.AddSeconds(15);
        cache.Purge();
        Assert.Equal(0, cache.Count);                 // the lookup did not extend its life
        Assert.False(cache.IsFull);
        Assert.False(new LRUCache<string, int>(2).HasTimer);
    }

    [Fact]
    public void Dispose_stops_the_expiry_timer_and_keeps_the_cache_usable()
    {
        // Both clocks are far ahead, so the first purge of either timer (after one second) drops everything.
        var later = DateTime.UtcNow.AddHours(1);
        using var running = new LRUCache<string, int>(2, seconds: 1);
        var disposed = new LRUCache<string, int>(2, seconds: 1);
        running.Add("a", 1);
        disposed.Add("a", 1);
        running.m_UtcNow = disposed.m_UtcNow = () => later;

        disposed.Dispose();
        disposed.Dispose(); // twice is harmless
        Assert.False(disposed.HasTimer);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (running.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(0, running.Count);
        Thread.Sleep(200);
        Assert.Equal(1, disposed.Count);
        disposed.Add("b", 2);
        Assert.True(disposed.TryGetValue("b", out var b) && b == 2);
    }

    [Fact]
    public void Purge_walks_from_the_least_recent_end_and_stops_at_the_first_young_entry()
    {
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var now = start;
        var cache = new LRUCache<string, int>(4, seconds: 10) { m_UtcNow = () => now };
        int removed = 0;
        cache.OnRemoveCacheNode = (_, _) => removed++;
        cache.Add("a", 1);
        cache.Add("b", 2);
        now = start.AddSeconds(6);
        cache.Add("c", 3);
        Assert.True(cache.TryGetValue("a", out _));   // order: a, c, b

        now = start.AddSeconds(15);
        cache.Purge();
        Assert.Equal(["a", "c"], Order(cache));       // b went; c is young, so a (old, but nearer the head) stays
        now = start.AddSeconds(17);
        cache.Purge();
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, removed);                      // purges are not reported
    }

    [Fact]
    public void Clear_empties_without_reports()
    {
        var cache = new LRUCache<string, int>(2);
        int removed = 0;
        cache.OnRemoveCacheNode = (_, _) => removed++;
        cache.Add("a", 1);
        cache.Add("b", 2);
        Assert.True(cache.Clear());
        Assert.Equal((0, false), (cache.Count, cache.IsFull));
        cache.Add("c", 3);
        cache.Add("d", 4);
        Assert.Equal(0, removed);
        Assert.Equal(["d", "c"], Order(cache));
    }

    [Fact]
    public void Cleared_and_expired_values_are_not_kept_alive()
    {
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var now = start;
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

        [MethodImpl(MethodImplOptions.NoInlining)]
        static WeakReference<object> Fill(LRUCache<string, object> cache, string key)
        {
            var value = new byte[1024];
            cache.Add(key, value);
            Assert.True(cache.TryGetValue(key, out _));
            return new WeakReference<object>(value);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(5_000)]
    public void Hits_order_the_entries_as_they_were_made_however_many_come_before_the_order_is_read(int hits)
    {
        var cache = new LRUCache<string, int>(100);
        for (int i = 0; i < 100; i++) cache.Add("k" + i, i);
        var lastHit = new Dictionary<string, int>();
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
        var turns = new[] { new SemaphoreSlim(1), new SemaphoreSlim(0) };
        var keys = new string[4_000];
        var rng = new Random(7);
        for (int h = 0; h < keys.Length; h++) keys[h] = "k" + rng.Next(50);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int h = t; h < keys.Length; h += 2)
            {
                turns[t].Wait();
                cache.TryGetValue(keys[h], out _);
                turns[1 - t].Release();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var byLastHit = keys.Select((k, h) => (k, h)).GroupBy(e => e.k).OrderByDescending(g => g.Max(e => e.h)).Select(g => g.Key);
        var expected = byLastHit.Concat(Enumerable.Range(0, 50).Reverse().Select(i => "k" + i).Except(keys)).ToList();
        Assert.Equal(expected, Order(cache));
    }

    [Fact]
    public void Eight_threads_of_hits_inserts_and_evictions_keep_the_list_and_map_together()
    {
        var cache = new LRUCache<int, int>(64);
        int wrong = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var rng = new Random(t);
            for (int i = 0; i < 50_000; i++)
            {
                int key = rng.Next(200);
                if (cache.TryGetValue(key, out var v)) { if (v != key * 7) Interlocked.Increment(ref wrong); }
                else cache.TryAdd(key, key * 7);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, wrong);
        var walked = new List<int>();
        var head = cache.Entries.Values.Single(n => n.Prev is null);
        for (var n = head; n is not null; n = n.Next) walked.Add(n.Key);
        Assert.Equal(64, cache.Count);
        Assert.Equal(cache.Entries.Keys.Order(), walked.Order());
        Assert.All(cache.Entries, e => Assert.Equal(e.Key, e.Value.Key));
    }
}

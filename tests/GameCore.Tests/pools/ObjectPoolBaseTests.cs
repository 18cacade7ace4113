/*
 * Exercises ObjectPoolBase through its public calls: order of reuse, refused releases, disposable
 * handles, clearing, replaced callbacks and use from several threads. Each test builds its own
 * pool, so counts start at zero. The pool reports misuse by logging instead of throwing, so a
 * DLCapture collects its lines and tests compare what Flush returns with the expected text and
 * type. xUnit creates a new instance of the class for each test, which gives each one a fresh
 * capture that Dispose closes.
 */
using Engine;
using VantuCommon;

namespace GameCore.Tests.Pools;

public sealed class Item
{
    public int id;
    /// <summary>
    /// Shared by the whole process and raised with Interlocked, because constructors may run on
    /// several threads. Increment returns the new value, so the first instance gets id 1.
    /// </summary>
    static int s_Made;
    public static int Made { get => Volatile.Read(ref s_Made); set => Volatile.Write(ref s_Made, value); }
    public Item() => id = Interlocked.Increment(ref s_Made);
}

public class ObjectPoolBaseTests : IDisposable
{
    readonly DLCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Get_makes_an_instance_when_empty_and_hands_back_the_last_released_first()
    {
        var pool = new ObjectPoolBase<Item>();
        var a = pool.Get();
        var b = pool.Get();
        // countAll counts instances created, countInPool only the idle ones: two gets from an
        // empty pool give (2, 0).
        Assert.Equal((2, 0), (pool.countAll, pool.countInPool));
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(2, pool.countInPool);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        // Reuse creates nothing, so countAll is still 2 after four gets.
        Assert.Equal((2, 0), (pool.countAll, pool.countInPool));
        Assert.Empty(m_Log.Flush());
    }

    [Fact]
    public void Double_and_null_releases_are_reported_and_ignored()
    {
        var released = new List<Item?>();
        var pool = new ObjectPoolBase<Item>(null, released.Add);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        pool.Release(null);
        Assert.Equal(1, pool.countInPool);
        Assert.Equal([a, a], released); // the on-release action ran for the refused one too, not for null
        Assert.Equal(
            [("[ObjectPool]Release<Item>: 禁止重复释放同一实例到池中。操作已被忽略。", LogType.Error),
             ("[ObjectPool]Release<Item>: 要释放的实例为null。操作已被忽略。", LogType.Error)],
            m_Log.Flush());
    }

    [Fact]
    public void Disposing_a_handle_gives_the_instance_back_and_a_copy_disposed_again_is_a_double_release()
    {
        var pool = new ObjectPoolBase<Item>();
        var handle = pool.Get(out var obj);
        Assert.Same(obj, handle.obj);
        var copy = handle;
        // Both variables refer to the same instance, so the second Dispose reaches the pool's
        // duplicate check and is logged instead of raising the count to 2.
        handle.Dispose();
        Assert.Equal(1, pool.countInPool);
        copy.Dispose();
        Assert.Equal(1, pool.countInPool);
        Assert.Contains("禁止重复释放同一实例到池中", Assert.Single(m_Log.Flush()).Text);
    }

    [Fact]
    public void Clear_passes_pooled_instances_newest_first_and_goes_on_past_a_failing_callback()
    {
        var pool = new ObjectPoolBase<Item>();
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        foreach (var i in items) pool.Release(i);
        var destroyed = new List<Item>();
        // The callback records the item before it throws, so the list shows that clearing reached
        // items[0] after the failure at items[1].
        pool.SetInstanceCallbacks(null, i => { destroyed.Add(i); if (i == items[1]) throw new InvalidOperationException("cannot drop"); });
        pool.Clear();
        Assert.Equal([items[2], items[1], items[0]], destroyed);
        // Clearing does not lower countAll: it stays 3 while the idle count drops to 0.
        Assert.Equal((3, 0), (pool.countAll, pool.countInPool));
        Assert.Equal([("[ObjectPool]Clear<Item>: cannot drop", LogType.Error)], m_Log.Flush());
        pool.Release(items[0]); // cleared instances may come back
        Assert.Equal(1, pool.countInPool);
    }

    [Fact]
    public void Callbacks_can_be_replaced_and_creation_comes_from_the_callback()
    {
        var pool = new ObjectPoolBase<Item>();
        var made = new Item { id = -7 };
        pool.SetInstanceCallbacks(() => made, null);
        var got = new List<int>();
        // The get action runs for a newly created instance too, which is why -7 is recorded
        // without any earlier release.
        pool.SetPoolCallbacks(i => got.Add(i.id), null);
        Assert.Same(made, pool.Get());
        Assert.Equal([-7], got);
        pool.Clear(); // no destroy callback: nothing allocated, nothing passed
        Assert.Equal(0, pool.countInPool);
    }

    [Fact]
    public void Untyped_release_of_another_type_fails_with_an_invalid_cast()
    {
        IObjectPoolBase pool = new ObjectPoolBase<Item>();
        Assert.IsType<Item>(pool.Get());
        // The cast fails before the pool can log anything. Null passes the cast, so the next call
        // ends in the pool's own null report.
        Assert.Throws<InvalidCastException>(() => pool.Release("text"));
        pool.Release(null);
        Assert.Contains("要释放的实例为null", Assert.Single(m_Log.Flush()).Text);
    }

    [Fact]
    public void Eight_threads_never_share_an_instance_and_every_instance_ends_in_the_pool()
    {
        var pool = new ObjectPoolBase<Token>();
        const int threads = 8, perThread = 1_000_000 / threads;
        var made = new System.Collections.Concurrent.ConcurrentDictionary<Token, byte>(ReferenceEqualityComparer.Instance);
        pool.SetInstanceCallbacks(() => { var t = new Token(); made.TryAdd(t, 0); return t; }, null);
        int faults = 0;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                var t = pool.Get();
                // Exchange returns the previous value: 0 means the token was free, 1 means another
                // thread holds it at this moment.
                if (Interlocked.Exchange(ref t.holders, 1) != 0) Interlocked.Increment(ref faults);
                // Every eighth round holds the token longer, giving a wrongly shared one more time
                // to be noticed.
                if ((i & 7) == 0) Thread.SpinWait(20);
                // Must come before Release; otherwise the next holder could still read 1 and count
                // a false fault.
                Volatile.Write(ref t.holders, 0);
                pool.Release(t);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Equal(0, faults);
        Assert.Equal(made.Count, pool.countAll);
        Assert.Equal(made.Count, pool.countInPool);
        // A thread holds at most one token at a time, so eight threads never need more than eight.
        Assert.InRange(pool.countAll, 1, threads);
        Assert.Empty(m_Log.Flush());
    }

    sealed class Token { public int holders; }
}

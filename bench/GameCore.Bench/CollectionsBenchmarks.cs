using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BitFaster.Caching.Lru;
using VantuCommon;

namespace GameCore.Bench;

/// <summary>FastList against List: add, indexed read, foreach, and removal from the front by swap-back against removal at the end (with the refill they start with timed alone).</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CollectionsFastListBenchmarks
{
    const int N = 1024;
    readonly List<int> m_List = new(N);
    readonly FastList<int> m_Fast = new(N);

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < N; i++) { m_List.Add(i); m_Fast.Add(i); }
    }

    [BenchmarkCategory("Add"), Benchmark(Baseline = true)]
    public int List_Add()
    {
        m_List.Clear();
        for (int i = 0; i < N; i++) m_List.Add(i);
        return m_List.Count;
    }

    [BenchmarkCategory("Add"), Benchmark]
    public int FastList_Add()
    {
        m_Fast.Clear();
        for (int i = 0; i < N; i++) m_Fast.Add(i);
        return m_Fast.Count;
    }

    [BenchmarkCategory("Index"), Benchmark(Baseline = true)]
    public int List_Index()
    {
        int sum = 0;
        for (int i = 0; i < m_List.Count; i++) sum += m_List[i];
        return sum;
    }

    [BenchmarkCategory("Index"), Benchmark]
    public int FastList_Index()
    {
        int sum = 0;
        for (int i = 0; i < m_Fast.Count; i++) sum += m_Fast[i];
        return sum;
    }

    [BenchmarkCategory("Foreach"), Benchmark(Baseline = true)]
    public int List_Foreach()
    {
        int sum = 0;
        foreach (var v in m_List) sum += v;
        return sum;
    }

    [BenchmarkCategory("Foreach"), Benchmark]
    public int FastList_Foreach()
    {
        int sum = 0;
        foreach (var v in m_Fast) sum += v;
        return sum;
    }

    // Every removal row refills first (the same work as the add rows); the refill rows give that share in this group,
    // so each removal's cost is its row less its refill.
    [BenchmarkCategory("Remove"), Benchmark]
    public int List_RefillOnly() => List_Add();

    [BenchmarkCategory("Remove"), Benchmark]
    public int FastList_RefillOnly() => FastList_Add();

    [BenchmarkCategory("Remove"), Benchmark(Baseline = true)]
    public int List_RemoveAtEnd()
    {
        m_List.Clear();
        for (int i = 0; i < N; i++) m_List.Add(i);
        while (m_List.Count > 0) m_List.RemoveAt(m_List.Count - 1);
        return m_List.Count;
    }

    /// <summary>The same work as the peer (always the last element): what swap-back adds is only the element it moves.</summary>
    [BenchmarkCategory("Remove"), Benchmark]
    public int FastList_RemoveAtSwapBackOfLast()
    {
        m_Fast.Clear();
        for (int i = 0; i < N; i++) m_Fast.Add(i);
        while (m_Fast.Count > 0) m_Fast.RemoveAtSwapBack(m_Fast.Count - 1);
        return m_Fast.Count;
    }

    [BenchmarkCategory("Remove"), Benchmark]
    public int FastList_RemoveAtSwapBack()
    {
        m_Fast.Clear();
        for (int i = 0; i < N; i++) m_Fast.Add(i);
        while (m_Fast.Count > 0) m_Fast.RemoveAtSwapBack(0);
        return m_Fast.Count;
    }
}

/// <summary>LRUCache against BitFaster's ConcurrentLru: hits, and inserts that each evict, on one thread and eight.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CollectionsLruBenchmarks : IDisposable
{
    const int Capacity = 1000, OpsPerThread = 20_000;
    LRUCache<int, int> m_Cache = null!;
    LRUCache<int, int> m_NoRefresh = null!;
    ConcurrentLru<int, int> m_Lru = null!;
    int m_NextKey;

    [Params(1, 8)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        m_Cache = new LRUCache<int, int>(Capacity);
        m_NoRefresh = new LRUCache<int, int>(Capacity, refreshEntries: false);
        m_Lru = new ConcurrentLru<int, int>(Capacity);
        for (int i = 0; i < Capacity; i++) { m_Cache.Add(i, i); m_NoRefresh.Add(i, i); m_Lru.AddOrUpdate(i, i); }
        m_NextKey = Capacity * 10;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_Cache.Dispose();
        m_NoRefresh.Dispose();
        GC.SuppressFinalize(this);
    }

    void Run(Action<int> perThread)
    {
        if (Threads == 1) { perThread(0); return; }
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, perThread);
    }

    [BenchmarkCategory("Hit"), Benchmark(Baseline = true)]
    public void ConcurrentLru_Hit() => Run(t =>
    {
        for (int i = 0; i < OpsPerThread; i++) m_Lru.TryGet((i * 7 + t) % Capacity, out _);
    });

    [BenchmarkCategory("Hit"), Benchmark]
    public void LRUCache_Hit() => Run(t =>
    {
        for (int i = 0; i < OpsPerThread; i++) m_Cache.TryGetValue((i * 7 + t) % Capacity, out _);
    });

    // The same lookups in a cache made not to refresh its entries on a hit: what is left once a hit need not
    // take its place in the order of use.
    [BenchmarkCategory("Hit"), Benchmark]
    public void LRUCache_HitWithoutRefresh() => Run(t =>
    {
        for (int i = 0; i < OpsPerThread; i++) m_NoRefresh.TryGetValue((i * 7 + t) % Capacity, out _);
    });

    [BenchmarkCategory("InsertEvict"), Benchmark(Baseline = true)]
    public void ConcurrentLru_InsertEvict() => Run(_ =>
    {
        for (int i = 0; i < OpsPerThread; i++) { int k = Interlocked.Increment(ref m_NextKey); m_Lru.AddOrUpdate(k, k); }
    });

    [BenchmarkCategory("InsertEvict"), Benchmark]
    public void LRUCache_InsertEvict() => Run(_ =>
    {
        for (int i = 0; i < OpsPerThread; i++) { int k = Interlocked.Increment(ref m_NextKey); m_Cache.TryAdd(k, k); }
    });
}

/// <summary>
/// VantuThreadSafeQueue in its three modes against ConcurrentQueue, one producer and one consumer, and four of each.
/// The workers live across invocations and start together at a barrier; each consumer takes its own share, so no
/// counter is shared and only the queue is measured.
/// </summary>
[MemoryDiagnoser]
public class CollectionsQueueBenchmarks : IDisposable
{
    const int ItemsPerProducer = 100_000;

    [Params(1, 4)]
    public int Pairs;

    VantuThreadSafeQueue<long> m_Lock = null!, m_Spin = null!, m_Concurrent = null!;
    readonly System.Collections.Concurrent.ConcurrentQueue<long> m_Bcl = new();
    Action<long>[] m_Enqueue = [];
    Func<bool>[] m_TryDequeue = [];
    Barrier m_Barrier = null!;
    Thread[] m_Workers = [];
    volatile int m_Mode; // which queue (an index of the two arrays above), -1 stop

    [GlobalSetup]
    public void Setup()
    {
        m_Lock = new VantuThreadSafeQueue<long>(VantuThreadQueueType.Lock);
        m_Spin = new VantuThreadSafeQueue<long>(VantuThreadQueueType.SpinLock);
        m_Concurrent = new VantuThreadSafeQueue<long>(VantuThreadQueueType.ConcurrentQueue);
        m_Enqueue = [m_Bcl.Enqueue, m_Lock.Enqueue, m_Spin.Enqueue, m_Concurrent.Enqueue];
        m_TryDequeue = [() => m_Bcl.TryDequeue(out _), () => m_Lock.TryDequeue(out _), () => m_Spin.TryDequeue(out _), () => m_Concurrent.TryDequeue(out _)];
        m_Barrier = new Barrier(Pairs * 2 + 1);
        m_Workers = new Thread[Pairs * 2];
        for (int p = 0; p < Pairs; p++)
        {
            m_Workers[p] = new Thread(() => Work(Produce)) { IsBackground = true };
            m_Workers[Pairs + p] = new Thread(() => Work(Consume)) { IsBackground = true };
        }
        foreach (var w in m_Workers) w.Start();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_Mode = -1;
        m_Barrier.SignalAndWait();
        foreach (var w in m_Workers) w.Join();
        m_Barrier.Dispose();
        GC.SuppressFinalize(this);
    }

    void Work(Action<int> part)
    {
        while (true)
        {
            m_Barrier.SignalAndWait();
            int mode = m_Mode;
            if (mode < 0) return;
            part(mode);
            m_Barrier.SignalAndWait();
        }
    }

    void Produce(int mode)
    {
        var enqueue = m_Enqueue[mode];
        for (int i = 0; i < ItemsPerProducer; i++) enqueue(i);
    }

    // As many consumers as producers: each takes one producer's worth, counted on its own.
    void Consume(int mode)
    {
        var tryDequeue = m_TryDequeue[mode];
        int taken = 0;
        while (taken < ItemsPerProducer)
            if (tryDequeue()) taken++;
    }

    void Measure(int mode)
    {
        m_Mode = mode;
        m_Barrier.SignalAndWait(); // start
        m_Barrier.SignalAndWait(); // all done
    }

    [Benchmark(Baseline = true)]
    public void ConcurrentQueue() => Measure(0);

    [Benchmark]
    public void Vantu_Lock() => Measure(1);

    [Benchmark]
    public void Vantu_SpinLock() => Measure(2);

    [Benchmark]
    public void Vantu_ConcurrentQueue() => Measure(3);
}

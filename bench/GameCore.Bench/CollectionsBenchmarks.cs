using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BitFaster.Caching.Lru;
using VantuCommon;

namespace GameCore.Bench;

/// <summary>FastList against List: add, indexed read, foreach, and removal from the front by swap-back against removal at the end.</summary>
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

    // Both refill first; the measured difference is the removal.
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
public class CollectionsLruBenchmarks
{
    const int Capacity = 1000, OpsPerThread = 20_000;
    LRUCache<int, int> m_Cache = null!;
    ConcurrentLru<int, int> m_Lru = null!;
    int m_NextKey;

    [Params(1, 8)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        m_Cache = new LRUCache<int, int>(Capacity);
        m_Lru = new ConcurrentLru<int, int>(Capacity);
        for (int i = 0; i < Capacity; i++) { m_Cache.Add(i, i); m_Lru.AddOrUpdate(i, i); }
        m_NextKey = Capacity * 10;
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

/// <summary>VantuThreadSafeQueue in its three modes against ConcurrentQueue, one producer and one consumer, and four of each.</summary>
[MemoryDiagnoser]
public class CollectionsQueueBenchmarks
{
    const int ItemsPerProducer = 100_000;

    [Params(1, 4)]
    public int Pairs;

    VantuThreadSafeQueue<long> m_Lock = null!, m_Spin = null!, m_Concurrent = null!;
    readonly System.Collections.Concurrent.ConcurrentQueue<long> m_Bcl = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Lock = new VantuThreadSafeQueue<long>(VantuThreadQueueType.Lock);
        m_Spin = new VantuThreadSafeQueue<long>(VantuThreadQueueType.SpinLock);
        m_Concurrent = new VantuThreadSafeQueue<long>(VantuThreadQueueType.ConcurrentQueue);
    }

    void Pump(Action<long> enqueue, Func<bool> tryDequeue)
    {
        long total = (long)ItemsPerProducer * Pairs;
        long taken = 0;
        var threads = new Thread[Pairs * 2];
        for (int p = 0; p < Pairs; p++)
        {
            threads[p] = new Thread(() => { for (int i = 0; i < ItemsPerProducer; i++) enqueue(i); });
            threads[Pairs + p] = new Thread(() =>
            {
                while (Interlocked.Read(ref taken) < total)
                    if (tryDequeue()) Interlocked.Increment(ref taken);
            });
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
    }

    [Benchmark(Baseline = true)]
    public void ConcurrentQueue() => Pump(m_Bcl.Enqueue, () => m_Bcl.TryDequeue(out _));

    [Benchmark]
    public void Vantu_Lock() => Pump(m_Lock.Enqueue, () => m_Lock.TryDequeue(out _));

    [Benchmark]
    public void Vantu_SpinLock() => Pump(m_Spin.Enqueue, () => m_Spin.TryDequeue(out _));

    [Benchmark]
    public void Vantu_ConcurrentQueue() => Pump(m_Concurrent.Enqueue, () => m_Concurrent.TryDequeue(out _));
}

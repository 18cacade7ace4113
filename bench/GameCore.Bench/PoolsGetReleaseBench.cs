/*
 * Times a fixed batch of get, touch and release on either of two pools. With one thread, Measure
 * runs the batch inline; otherwise long-lived workers split it, so thread creation stays out of
 * the timing. Measure publishes the mode, then meets the workers at the barrier twice, once to
 * start and once when all are done.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.ObjectPool;
using VantuCommon;

namespace GameCore.Bench;

/// <summary>
/// Get and release through <see cref="ObjectPoolBase{T}"/> beside the default pool of Microsoft.Extensions.ObjectPool,
/// on one thread and on eight threads sharing one pool. Both should allocate nothing per operation.
/// </summary>
[MemoryDiagnoser]
public class PoolsGetReleaseBench : IDisposable
{
    const int TotalOps = 8192;

    public sealed class Payload { public int value; }

    [Params(1, 8)]
    public int Threads;

    ObjectPoolBase<Payload> m_Vantu = null!;
    DefaultObjectPool<Payload> m_Default = null!;
    Barrier? m_Barrier;
    Thread[] m_Workers = [];
    volatile int m_Mode; // 0 ours, 1 the default pool, -1 stop

    [GlobalSetup]
    public void Setup()
    {
        m_Vantu = new ObjectPoolBase<Payload>();
        m_Default = new DefaultObjectPool<Payload>(new DefaultPooledObjectPolicy<Payload>(), Threads * 2);
        // Fill both pools so that measured gets never construct.
        var warm = Enumerable.Range(0, Threads).Select(_ => (m_Vantu.Get(), m_Default.Get())).ToList();
        // ToList has already taken every pair, so each pool gets back Threads distinct payloads;
        // releasing inside the query could recycle a single one.
        foreach (var (a, b) in warm) { m_Vantu.Release(a); m_Default.Return(b); }
        if (Threads == 1) return;
        // One place per worker plus one for the measuring thread: 9 for eight threads.
        m_Barrier = new Barrier(Threads + 1);
        m_Workers = Enumerable.Range(0, Threads).Select(_ => new Thread(Work) { IsBackground = true }).ToArray();
        foreach (var w in m_Workers) w.Start();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (m_Barrier is null) return;
        // Set before the signal, so workers leaving their start wait see -1 and return. They skip
        // the second wait, hence the single signal here.
        m_Mode = -1;
        m_Barrier.SignalAndWait();
        foreach (var w in m_Workers) w.Join();
        m_Barrier.Dispose();
    }

    void Work()
    {
        while (true)
        {
            m_Barrier!.SignalAndWait();
            if (m_Mode < 0) return;
            // Eight threads do 1024 operations each, 8192 together. Threads must divide TotalOps,
            // or OperationsPerInvoke would overstate the work done.
            Run(m_Mode, TotalOps / Threads);
            m_Barrier.SignalAndWait();
        }
    }

    void Run(int mode, int ops)
    {
        if (mode == 0)
            for (int i = 0; i < ops; i++) { var p = m_Vantu.Get(); p.value++; m_Vantu.Release(p); }
        else
            for (int i = 0; i < ops; i++) { var p = m_Default.Get(); p.value++; m_Default.Return(p); }
    }

    void Measure(int mode)
    {
        if (m_Barrier is null) { Run(mode, TotalOps); return; }
        m_Mode = mode;
        m_Barrier.SignalAndWait(); // start
        m_Barrier.SignalAndWait(); // all done
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = TotalOps)]
    public void DefaultObjectPool_GetReturn() => Measure(1);

    [Benchmark(OperationsPerInvoke = TotalOps)]
    public void ObjectPoolBase_GetRelease() => Measure(0);
}

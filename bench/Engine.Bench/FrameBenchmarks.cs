using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One frame of the loop: with 10 000 behaviours that each have a per-frame hook, and with nothing to do; beside a
/// plain loop of as many virtual calls doing the same work, and beside that loop over the frame's own behaviours.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
#pragma warning disable CA1852 // not sealed, so that Step makes the same virtual call as the frame
    class Spinner : Behaviour
#pragma warning restore CA1852
    {
        public float angle;
        protected override void Update() => angle += Time.DeltaTime;
        public void Step() => Update();
    }

    abstract class Plain { public abstract void Update(); }

    sealed class PlainSpinner : Plain
    {
        public float angle;
        public override void Update() => angle += Time.DeltaTime;
    }

    Player m_Player = null!;
    Spinner[] m_Spinners = [];
    Plain[] m_Plain = [];
    ManualClock m_Clock = null!;

    [Params(0, 10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Clock = new ManualClock();
        m_Player = Player.Start(m_Clock);
        m_Spinners = new Spinner[Behaviours];
        for (int i = 0; i < Behaviours; i++) m_Spinners[i] = new GameObject("spinner " + i).AddComponent<Spinner>();
        m_Plain = Enumerable.Range(0, Behaviours).Select(_ => (Plain)new PlainSpinner()).ToArray();
        for (int i = 0; i < 3; i++) { m_Clock.Advance(1.0 / 60); m_Player.Step(); }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        m_Clock.Advance(1.0 / 60);
        foreach (var p in m_Plain) p.Update();
    }

    // The same virtual calls over the frame's own behaviours: what is left between this and the plain loop is
    // where scene objects sit in memory (each behaviour among its scene object's parts), not the frame's walk.
    [Benchmark]
    public void VirtualLoopOverTheSameBehaviours()
    {
        m_Clock.Advance(1.0 / 60);
        foreach (var s in m_Spinners) s.Step();
    }

    [Benchmark]
    public void Frame()
    {
        m_Clock.Advance(1.0 / 60);
        m_Player.Step();
    }
}


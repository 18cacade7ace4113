using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>One frame of the loop: with 10 000 behaviours that each have a per-frame hook, and with nothing to do.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.DeltaTime;
    }

    Player m_Player = null!;
    ManualClock m_Clock = null!;

    [Params(0, 10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Clock = new ManualClock();
        m_Player = Player.Start(m_Clock);
        for (int i = 0; i < Behaviours; i++) new GameObject("spinner " + i).AddComponent<Spinner>();
        for (int i = 0; i < 3; i++) { m_Clock.Advance(1.0 / 60); m_Player.Step(); }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark]
    public void Frame()
    {
        m_Clock.Advance(1.0 / 60);
        m_Player.Step();
    }
}

/*
 * Compares two ways of delivering one reused message to the same handlers. Setup registers each
 * handler with the event manager and also adds it to a multicast delegate, so both benchmarks run
 * identical handler code.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core;
using Game.Core.Event;

namespace GameCore.Bench;

/// <summary><see cref="EventManager.EmitMessage"/> to 1 and 10 handlers beside invoking one multicast delegate of the same handlers.</summary>
[MemoryDiagnoser]
public class EventsEmitBench
{
    public sealed class Hit : Message { public int damage = 1; }

    [Params(1, 10)]
    public int Handlers;

    Player m_Player = null!;
    EventManager m_Manager = null!;
    MessageHandlerDelegate? m_Multicast;
    readonly Hit m_Message = new();
    int m_Sum;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        m_Manager = SingletonObject<EventManager>.Instance!;
        for (int i = 0; i < Handlers; i++)
        {
            // A new sink per pass gives each delegate its own target, so no two registered
            // handlers are equal.
            var sink = new Sink(this);
            MessageHandlerDelegate handler = sink.On;
            m_Manager.AddListener<Hit>(handler);
            m_Multicast += handler;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark(Baseline = true)]
    public void MulticastDelegate_Invoke() => m_Multicast!(m_Message);

    [Benchmark]
    public bool EventManager_EmitMessage() => m_Manager.EmitMessage(m_Message);

    sealed class Sink(EventsEmitBench owner)
    {
        /// <summary>
        /// The cast relies on handlers being registered for Hit only; with 10 handlers, one
        /// delivery adds 10 to the sum.
        /// </summary>
        public void On(Message msg) => owner.m_Sum += ((Hit)msg).damage;
    }
}

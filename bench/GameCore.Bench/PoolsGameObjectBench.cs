/*
 * Weighs cloning and destroying a small object hierarchy against borrowing a clone from a pool and
 * handing it back. Setup starts the player, then builds the template and the pool made from it.
 * Each benchmark gives up the clone it obtained, so no call leaves one outstanding for the next.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using VantuCommon;

namespace GameCore.Bench;

/// <summary>A clone taken from and given back to a <see cref="GameObjectPool"/> beside instantiating and destroying the same template.</summary>
[MemoryDiagnoser]
public class PoolsGameObjectBench
{
    Player m_Player = null!;
    GameObject m_Template = null!;
    GameObjectPool m_Pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        m_Template = new GameObject("bullet");
        m_Template.AddComponent<Spin>();
        new GameObject("child").Transform.SetParent(m_Template.Transform);
        m_Pool = new GameObject("pool").AddComponent<GameObjectPool>();
        m_Pool.SetOriginalObject(m_Template);
        // Initial capacity 4, growth 1. The benchmark holds one clone at a time, so demand stays
        // within the initial capacity.
        m_Pool.SetParams(4, 1);
        m_Pool.Init();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark(Baseline = true)]
    public void Instantiate_DestroyImmediate()
    {
        var copy = EngineObject.Instantiate(m_Template);
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark]
    public void GameObjectPool_GetRelease()
    {
        var clone = m_Pool.GetFromPool()!;
        m_Pool.ReleaseToPool(clone);
    }

    public sealed class Spin : Behaviour
    {
        public float speed = 1;
        protected override void Update() => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromYawPitchRoll(speed, 0, 0);
    }
}

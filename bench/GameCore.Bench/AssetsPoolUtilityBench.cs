/*
 * Times two ways to obtain a copy of one inactive template and give it up again. Each benchmark
 * call makes the full round trip, and both share the template built in setup.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using VantuCommon;

namespace GameCore.Bench;

/// <summary>A clone through <see cref="GameObjectPoolUtility"/> and back, beside instantiating and destroying the same template.</summary>
[MemoryDiagnoser]
public class AssetsPoolUtilityBench
{
    [Params(1, 20)]
    public int Objects;

    Player m_Player = null!;
    GameObject m_Template = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        m_Template = new GameObject("template");
        // The root counts as one object, so the loop starts at 1: Objects = 20 gives 19 direct
        // children, Objects = 1 none.
        for (int i = 1; i < Objects; i++) new GameObject("child" + i).Transform.SetParent(m_Template.Transform);
        m_Template.SetActive(false);
        // One round trip here keeps the first get for this template out of the timed calls.
        GameObjectPoolUtility.ReleaseToPool(GameObjectPoolUtility.GetFromPool(m_Template));
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark(Baseline = true)]
    public bool InstantiateAndDestroy()
    {
        var copy = EngineObject.Instantiate(m_Template);
        EngineObject.DestroyImmediate(copy);
        return copy.IsDestroyed;
    }

    [Benchmark]
    public bool GetFromPoolAndRelease() => GameObjectPoolUtility.ReleaseToPool(GameObjectPoolUtility.GetFromPool(m_Template));
}

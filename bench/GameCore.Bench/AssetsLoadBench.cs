using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core.Assets;

namespace GameCore.Bench;

/// <summary>
/// <see cref="AssetManager.LoadAsset{T}"/> of a key it has registered beside one it has not, whose asset the content
/// system holds loaded (the full path: a content operation, its completion on the main thread, registration and release).
/// </summary>
[MemoryDiagnoser]
public class AssetsLoadBench
{
    Player m_Player = null!;
    ContentHandle<TextAsset> m_Hold = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Player = AssetsBenchContent.Start(new Dictionary<string, string> { ["texts/Registered"] = "registered", ["texts/Cached"] = "cached" });
        AssetManager.LoadAsset<TextAsset>("Registered");
        m_Hold = Content.LoadAssetAsync<TextAsset>("Cached");
        m_Hold.WaitForCompletion();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark(Baseline = true)]
    public TextAsset? Registered() => AssetManager.LoadAsset<TextAsset>("Registered");

    [Benchmark]
    public TextAsset? Cached()
    {
        var asset = AssetManager.LoadAsset<TextAsset>("Cached");
        AssetManager.ReleaseAsset("Cached");
        return asset;
    }
}

/*
 * Compares content-system calls with direct engine calls on the same data. Setup copies a
 * two-group build into the built-in folder and initializes the content system from there, with no
 * remote address set. The content benchmarks block on their operation and release its handle
 * within the call, so handles do not pile up.
 */
using BenchmarkDotNet.Attributes;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>Loading a text asset from a cached bundle, and instantiating a template of 100 objects, each beside the bare engine work.</summary>
[MemoryDiagnoser]
public class AssetBench : IDisposable
{
    BuiltContent m_Build = null!;
    TempFolder m_Temp = null!;
    Player m_Player = null!;
    ContentHandle<GameObject> m_Template = null!;
    string m_BundlePath = "";

    [GlobalSetup]
    public void Setup()
    {
        // 17 ASCII characters repeated 2,000 times make a 34,000-byte text.
        m_Build = new TestContent()
            .Text("config", string.Concat(Enumerable.Repeat("[1, \"row\", true],", 2000)), group: "data")
            .Template("Crowd", TestContent.TemplateJson("Crowd", objects: 100), group: "chars")
            .Build();
        m_Temp = new TempFolder("gravelorn-bench");
        m_Build.CopyTo(m_Temp["builtin"]);
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        Engine.Content.Configure(new ContentSettings { PublicKey = m_Build.Keys.PublicKeyPem, CacheFolder = m_Temp["cache"], BuiltInFolder = m_Temp["builtin"] });
        Engine.Content.InitializeAsync().WaitForCompletion();
        m_Template = Engine.Content.LoadAssetAsync<GameObject>("Crowd");
        m_Template.WaitForCompletion();
        // Swapping the folder prefix points the baseline at the copy in the built-in folder.
        m_BundlePath = m_Build.BundlePath("config").Replace(m_Build.Folder, m_Temp["builtin"]);
    }

    [Benchmark(Baseline = true)]
    public int ReadAssetBytesDirectly() => BundleFile.ReadAsset(m_BundlePath, "config").Length;

    [Benchmark]
    public int LoadTextAsset()
    {
        var h = Engine.Content.LoadAssetAsync<TextAsset>("config");
        var n = h.WaitForCompletion()!.Bytes.Length;
        Engine.Content.Release(h);
        return n;
    }

    /// <summary>
    /// Setup's handle already holds the template, so only cloning and destroying are timed.
    /// </summary>
    [Benchmark]
    public void EngineInstantiate100() => EngineObject.DestroyImmediate(EngineObject.Instantiate(m_Template.Result!));

    /// <summary>
    /// Starts from the key, so the handle's work is timed too; the instance is destroyed before its
    /// handle is released.
    /// </summary>
    [Benchmark]
    public void ContentInstantiate100()
    {
        var h = Engine.Content.InstantiateAsync("Crowd");
        EngineObject.DestroyImmediate(h.WaitForCompletion());
        Engine.Content.Release(h);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // Replaces the settings before the temp folder they name is disposed.
        Engine.Content.Configure(new ContentSettings());
        m_Player.Dispose();
        m_Build.Dispose();
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>
/// A 200 MB bundle over loopback from the game server: the content system (streamed to disk, SHA-256 checked,
/// moved into the cache) against curl writing the same file from the same server. Target: at least 0.9 of curl's
/// throughput. The peak working set of this process is printed at the end (target: under 64 MB above the start).
/// </summary>
[MemoryDiagnoser]
public class DownloadBench : IDisposable
{
    const int k_Size = 200 << 20;
    BuiltContent m_Build = null!;
    ContentServer m_Server = null!;
    Player m_Player = null!;
    TempFolder m_Temp = null!;
    string m_Url = "";
    long m_StartWorkingSet;

    [GlobalSetup]
    public void Setup()
    {
        var bytes = new byte[k_Size];
        new Random(1).NextBytes(bytes);
        m_Build = new TestContent().Bytes("big.bin", bytes, group: "big").Build();
        bytes = null;
        m_Server = ContentServer.Start(m_Build.Folder);
        m_Url = m_Server.Url + "/bundles/" + m_Build.BundleOf("big.bin").Name;
        m_Temp = new TempFolder("gravelorn-bench");
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        Configure();
        Engine.Content.UpdateCatalogs().WaitForCompletion();
        GC.Collect();
        m_StartWorkingSet = Process.GetCurrentProcess().WorkingSet64;
    }

    void Configure() => Engine.Content.Configure(new ContentSettings
    {
        RemoteUrl = m_Server.Url,
        PublicKey = m_Build.Keys.PublicKeyPem,
        CacheFolder = m_Temp["cache"],
        BuiltInFolder = m_Temp["builtin"],
        Timeout = TimeSpan.FromSeconds(30),
    });

    [IterationSetup]
    public void ClearCache()
    {
        var bundles = Path.Combine(m_Temp["cache"], "bundles");
        if (Directory.Exists(bundles)) Directory.Delete(bundles, recursive: true);
        File.Delete(m_Temp["curl.out"]);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-sS", "-o", m_Temp["curl.out"], m_Url }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public ContentStatus ContentSystem()
    {
        var h = Engine.Content.DownloadDependenciesAsync("big.bin");
        h.WaitForCompletion();
        if (h.Status != ContentStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);
        Engine.Content.Release(h);
        return h.Status;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        var p = Process.GetCurrentProcess();
        Console.WriteLine($"// peak working set {p.PeakWorkingSet64 >> 20} MB (at setup end {m_StartWorkingSet >> 20} MB; the 200 MB source was built in this process)");
        Engine.Content.Configure(new ContentSettings());
        m_Player.Dispose();
        m_Server.Dispose();
        m_Build.Dispose();
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}

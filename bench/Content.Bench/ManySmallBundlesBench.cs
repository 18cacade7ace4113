using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>
/// A first download of 10 000 bundles of 1 KB from the game server over loopback: in 10 keys of 1 000 bundles
/// each, and in 10 000 keys of one bundle each, the keys fetched one after another, each taking at least a frame as
/// in the content updater (the frames cost only their own work here: no wait for the next frame's slot). Beside it
/// curl fetches the same files from the same server, four at a time. The content system's row includes the catalog
/// check and update; the peak working set of this process is printed at the end, beside the working set before the
/// first download.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ManySmallBundlesBench : IDisposable
{
    const int k_Bundles = 10_000, k_BundleSize = 1024;
    TempFolder m_Temp = null!;
    TestKeys m_Keys = null!;
    ContentServer m_Server = null!;
    Player m_Player = null!;
    ManualClock m_Clock = null!;
    string[] m_KeyNames = [];
    string m_CurlConfig = "";
    long m_IdleWorkingSet;

    [Params(10, 10_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Temp = new TempFolder("gravelorn-bench-small-bundles");
        var build = m_Temp["build"];
        m_Keys = new TestKeys();
        var names = WriteBuild(build, Keys, m_Keys);
        m_KeyNames = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(build, ContentCatalog.FileName))).Entries.Select(e => e.Key).ToArray();

        m_Server = ContentServer.Start(build);
        var curlOut = m_Temp["curl-out"];
        Directory.CreateDirectory(curlOut);
        m_CurlConfig = m_Temp["curl.config"];
        File.WriteAllLines(m_CurlConfig, names.SelectMany(n => new[]
        {
            $"url = \"{m_Server.Url}/{ContentCatalog.BundleFolder}/{n}\"",
            $"output = \"{Path.Combine(curlOut, n)}\"",
        }));

        EngineLog.WriteToConsole = false;
        m_Clock = new ManualClock();
        m_Player = Player.Start(m_Clock);
        m_Player.PostedWorkWait = TimeSpan.FromSeconds(0.75 / 60);
        Engine.Content.Configure(new ContentSettings
        {
            RemoteUrl = m_Server.Url,
            PublicKey = m_Keys.PublicKeyPem,
            CacheFolder = m_Temp["cache"],
            BuiltInFolder = m_Temp["no-builtin"],
            Timeout = TimeSpan.FromSeconds(30),
        });
        Engine.Content.InitializeAsync().WaitForCompletion();
        GC.Collect();
        m_IdleWorkingSet = Process.GetCurrentProcess().WorkingSet64;
    }

    /// <summary>
    /// Writes a build of 10 000 bundles of 1 KB into <paramref name="build"/>, signed with <paramref name="signing"/>, in
    /// <paramref name="keys"/> keys (each the first asset of its run of bundles, needing the rest of the run); returns the
    /// bundle names.
    /// </summary>
    public static IReadOnlyList<string> WriteBuild(string build, int keys, TestKeys signing)
    {
        var bundleFolder = Path.Combine(build, ContentCatalog.BundleFolder);
        Directory.CreateDirectory(bundleFolder);
        var random = new Random(7);
        var bundles = new List<CatalogBundle>();
        int perKey = k_Bundles / keys;
        for (int i = 0; i < k_Bundles; i++)
        {
            var asset = "part-" + i.ToString(CultureInfo.InvariantCulture);
            var data = new byte[k_BundleSize - 64];
            random.NextBytes(data);
            var bytes = BundleFile.Write([(asset, data)]);
            var sha = ContentCatalog.HashOf(bytes);
            var name = ContentCatalog.BundleNameFor(sha);
            File.WriteAllBytes(Path.Combine(bundleFolder, name), bytes);
            bundles.Add(new CatalogBundle(name, bytes.LongLength, sha, [asset], "g" + i.ToString(CultureInfo.InvariantCulture)));
        }
        var entries = Enumerable.Range(0, keys).Select(k => new CatalogEntry(bundles[k * perKey].Assets[0], AssetKind.Text, bundles[k * perKey].Name,
            bundles.Skip(k * perKey + 1).Take(perKey - 1).Select(b => b.Name).ToArray()));
        var catalog = new ContentCatalog(bundles, entries).ToBytes();
        using (var key = KeyFiles.ReadPrivateKey(signing.PrivateKeyPath))
            File.WriteAllText(Path.Combine(build, ContentCatalog.SignatureFileName), ContentSigning.Sign(catalog, key));
        File.WriteAllBytes(Path.Combine(build, ContentCatalog.FileName), catalog);
        File.WriteAllText(Path.Combine(build, ContentCatalog.HashFileName), ContentCatalog.HashOf(catalog) + "\n");
        return bundles.Select(b => b.Name).ToArray();
    }

    [IterationSetup]
    public void EmptyCaches()
    {
        Engine.Content.ClearCache();
        var curlOut = m_Temp["curl-out"];
        Directory.Delete(curlOut, recursive: true);
        Directory.CreateDirectory(curlOut);
    }

    [Benchmark(Baseline = true)]
    public int Curl4Parallel()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-sS", "--no-progress-meter", "--parallel", "--parallel-max", "4", "-K", m_CurlConfig }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl exited with " + p.ExitCode);
        return p.ExitCode;
    }

    [Benchmark]
    public int ContentSystemKeyByKey()
    {
        var update = Engine.Content.UpdateCatalogs(null, false);
        FramesUntilDone(update);
        Engine.Content.Release(update);
        foreach (var key in m_KeyNames)
        {
            var h = Engine.Content.DownloadDependenciesAsync(key, false);
            FramesUntilDone(h);
            Engine.Content.Release(h);
        }
        return m_KeyNames.Length;
    }

    // Frames as the headless loop runs them, without the wait for the next slot: each frame's pump waits for the
    // operation to complete, so a key that completes within a frame costs one.
    void FramesUntilDone(ContentHandle h)
    {
        do
        {
            m_Clock.Advance(1.0 / 60);
            m_Player.Step();
        }
        while (!h.IsDone);
        if (h.Status != ContentStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        var p = Process.GetCurrentProcess();
        Console.WriteLine($"// peak working set {p.PeakWorkingSet64 >> 20} MB; before the first download {m_IdleWorkingSet >> 20} MB");
        Engine.Content.Configure(new ContentSettings());
        m_Player?.Dispose();
        m_Server?.Dispose();
        m_Temp?.Dispose();
        m_Keys?.Dispose();
        GC.SuppressFinalize(this);
    }
}

using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>
/// A first download of 10 000 bundles of 1 KB from the game server over loopback: in 10 keys of 1 000 bundles
/// each, and in 10 000 keys of one bundle each, the keys fetched one after another with a frame between them as
/// the content updater does (the frames cost only their own work here). Beside it curl fetches the same files
/// from the same server, four at a time. The content system's row includes the catalog check and update; the
/// peak working set of this process is printed at the end, beside the working set before the first download.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ManySmallBundlesBench : IDisposable
{
    const int k_Bundles = 10_000, k_BundleSize = 1024;
    TempFolder m_Temp = null!;
    ContentServer m_Server = null!;
    Player m_Player = null!;
    ManualClock m_Clock = null!;
    string[] m_Keys = [];
    string m_CurlConfig = "";
    long m_IdleWorkingSet;

    [Params(10, 10_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Temp = new TempFolder("gravelorn-bench-small-bundles");
        var build = m_Temp["build"];
        var bundleFolder = Path.Combine(build, ContentCatalog.BundleFolder);
        Directory.CreateDirectory(bundleFolder);
        var random = new Random(7);
        var bundles = new List<CatalogBundle>();
        var entries = new List<CatalogEntry>();
        int perKey = k_Bundles / Keys;
        var urls = new List<string>();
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
            urls.Add(name);
        }
        // Each key is the first asset of its run of bundles and needs the rest of the run.
        for (int k = 0; k < Keys; k++)
        {
            var own = bundles[k * perKey];
            entries.Add(new CatalogEntry(own.Assets[0], AssetKind.Text, own.Name, bundles.Skip(k * perKey + 1).Take(perKey - 1).Select(b => b.Name).ToArray()));
        }
        var catalog = new ContentCatalog(bundles, entries).ToBytes();
        using (var key = KeyFiles.ReadPrivateKey(TestKeys.Shared.PrivateKeyPath))
            File.WriteAllText(Path.Combine(build, ContentCatalog.SignatureFileName), ContentSigning.Sign(catalog, key));
        File.WriteAllBytes(Path.Combine(build, ContentCatalog.FileName), catalog);
        File.WriteAllText(Path.Combine(build, ContentCatalog.HashFileName), ContentCatalog.HashOf(catalog) + "\n");
        m_Keys = entries.Select(e => e.Key).ToArray();

        m_Server = ContentServer.Start(build);
        var curlOut = m_Temp["curl-out"];
        Directory.CreateDirectory(curlOut);
        m_CurlConfig = m_Temp["curl.config"];
        File.WriteAllLines(m_CurlConfig, urls.SelectMany(n => new[]
        {
            $"url = \"{m_Server.Url}/{ContentCatalog.BundleFolder}/{n}\"",
            $"output = \"{Path.Combine(curlOut, n)}\"",
        }));

        EngineLog.WriteToConsole = false;
        m_Clock = new ManualClock();
        m_Player = Player.Start(m_Clock);
        Engine.Content.Configure(new ContentSettings
        {
            RemoteUrl = m_Server.Url,
            PublicKey = TestKeys.Shared.PublicKeyPem,
            CacheFolder = m_Temp["cache"],
            BuiltInFolder = m_Temp["no-builtin"],
            Timeout = TimeSpan.FromSeconds(30),
        });
        Engine.Content.InitializeAsync().WaitForCompletion();
        GC.Collect();
        m_IdleWorkingSet = Process.GetCurrentProcess().WorkingSet64;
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
        foreach (var a in new[] { "-sS", "--parallel", "--parallel-max", "4", "-K", m_CurlConfig }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl exited with " + p.ExitCode);
        return p.ExitCode;
    }

    [Benchmark]
    public int ContentSystemKeyByKey()
    {
        var update = Engine.Content.UpdateCatalogs();
        update.WaitForCompletion();
        if (update.Status != ContentStatus.Succeeded) throw new InvalidOperationException(update.OperationException?.Message);
        foreach (var key in m_Keys)
        {
            var h = Engine.Content.DownloadDependenciesAsync(key, false);
            h.WaitForCompletion();
            if (h.Status != ContentStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);
            Engine.Content.Release(h);
            m_Clock.Advance(1.0 / 60);
            m_Player.Step();
        }
        return m_Keys.Length;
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
        GC.SuppressFinalize(this);
    }
}

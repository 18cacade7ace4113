using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>
/// The start-up cache check (the content system starting on a cached catalog, then measuring what all its keys
/// still need) with 10, 1 000 and 10 000 cached bundles, beside a plain listing of the same bundle folder with
/// file sizes. The check compares sizes and hashes nothing, so it should grow no faster than the listing.
/// </summary>
[MemoryDiagnoser]
public class StartupCheckBench : IDisposable
{
    TempFolder m_Temp = null!;
    Player m_Player = null!;
    ContentSettings m_Settings = null!;
    object[] m_Keys = [];
    string m_BundleFolder = "";

    [Params(10, 1_000, 10_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Temp = new TempFolder("gravelorn-bench-startup");
        var cache = m_Temp["cache"];
        m_BundleFolder = Path.Combine(cache, ContentCatalog.BundleFolder);
        Directory.CreateDirectory(m_BundleFolder);
        var bundles = new List<CatalogBundle>();
        var entries = new List<CatalogEntry>();
        for (int i = 0; i < Bundles; i++)
        {
            var key = "asset-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var bytes = BundleFile.Write([(key, System.Text.Encoding.UTF8.GetBytes("value of " + key))]);
            var sha = ContentCatalog.HashOf(bytes);
            var name = ContentCatalog.BundleNameFor(sha);
            File.WriteAllBytes(Path.Combine(m_BundleFolder, name), bytes);
            bundles.Add(new CatalogBundle(name, bytes.LongLength, sha, [key], "g" + i));
            entries.Add(new CatalogEntry(key, AssetKind.Text, name, []));
        }
        // A cache as an earlier start left it: a verified catalog at its root, which the first start takes over.
        var catalog = new ContentCatalog(bundles, entries).ToBytes();
        using (var key = KeyFiles.ReadPrivateKey(TestKeys.Shared.PrivateKeyPath))
            File.WriteAllText(Path.Combine(cache, ContentCatalog.SignatureFileName), ContentSigning.Sign(catalog, key));
        File.WriteAllBytes(Path.Combine(cache, ContentCatalog.FileName), catalog);
        m_Keys = entries.Select(e => (object)e.Key).ToArray();

        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        m_Settings = new ContentSettings
        {
            RemoteUrl = "http://127.0.0.1:9/content", // never asked: the check works on the cache alone
            PublicKey = TestKeys.Shared.PublicKeyPem,
            CacheFolder = cache,
            BuiltInFolder = m_Temp["no-builtin"],
        };
        if (StartUpCheck() != 0) throw new InvalidOperationException("the cached bundles were not found");
    }

    [Benchmark(Baseline = true)]
    public long ListBundleFolder()
    {
        long total = 0;
        foreach (var f in new DirectoryInfo(m_BundleFolder).EnumerateFiles()) total += f.Length;
        return total;
    }

    [Benchmark]
    public long StartUpCheck()
    {
        Engine.Content.Configure(m_Settings);
        Engine.Content.InitializeAsync().WaitForCompletion();
        var size = Engine.Content.GetDownloadSizeAsync(m_Keys);
        var missing = size.WaitForCompletion();
        Engine.Content.Release(size);
        return missing;
    }

    /// <summary>Removes the cache folder (also done by the cleanup after the run).</summary>
    public void Dispose()
    {
        m_Temp?.Dispose();
        GC.SuppressFinalize(this);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Content.Configure(new ContentSettings());
        m_Player.Dispose();
        m_Temp.Dispose();
    }
}

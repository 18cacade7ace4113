using BenchmarkDotNet.Attributes;
using ContentBuilder;
using TestKit;
using Engine;

namespace Content.Bench;

/// <summary>
/// A content download that unpacks a zstd bundle while it arrives, beside a plain copy to disk of as many sent
/// bytes (noise stored as it is, so the content system only receives, hashes and writes them), both from the
/// game server over loopback. Target: at least 0.5 of the plain copy's throughput (sent bytes per second), so
/// the ratio of the mean times is at most 2. Two kinds of data: random letters (96 MB, entropy-coded only) and
/// code with data sheets (the DLLs of the runtime and this program, as the demo's code bundle holds DLLs, and the
/// demo's data sheets and templates). Each catalog also lists a bundle that is not fetched, so the measured
/// download never promotes the catalog: that saves the cache state to the disk, which is not unpacking's cost.
/// Throughput is measured at steady state: the zstd decoder is a few large loops that the JIT first runs at its
/// quick tier (about half the speed) and replaces with optimised code only after some seconds of decoding, so
/// the warm-up runs until that has happened (about 30 downloads of the code set here; fewer leave the quick
/// tier in the measurement and halve the figure).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 40, iterationCount: 10, invocationCount: 1)]
public class UnpackWhileDownloadingBench : IDisposable
{
    const int k_Letters = 96 << 20;
    const long k_Code = 96 << 20;
    BenchContent m_Packed = null!, m_Plain = null!;

    [Params("letters", "code and sheets")]
    public string Data { get; set; } = "letters";

    [GlobalSetup]
    public void Setup()
    {
        var unpacked = Data == "letters" ? Letters() : CodeAndSheets();
        var level = new BuildOptions { CompressionLevel = 3 };
        m_Packed = new BenchContent(new TestContent().Bytes("big.bin", unpacked, group: "big").Text("other", "not fetched", group: "other").Build(options: level));
        // As many bytes of noise as the packed bundle sends: they do not shrink, so the builder stores them as they are.
        var sent = new byte[m_Packed.Build.BundleOf("big.bin").SentFile.Size];
        new Random(2).NextBytes(sent);
        m_Plain = new BenchContent(new TestContent().Bytes("big.bin", sent, group: "big").Text("other", "not fetched", group: "other").Build(options: level));
        if (m_Plain.Build.BundleOf("big.bin").SentFile.Compression != BundleCompression.None)
            throw new InvalidOperationException("the plain peer's bundle was compressed");
        Console.WriteLine($"// {Data}: sent {sent.Length} bytes (plain: {m_Plain.Build.BundleOf("big.bin").SentFile.Size}); unpacked {unpacked.Length} bytes");
    }

    static byte[] Letters()
    {
        var random = new Random(1);
        var text = new byte[k_Letters];
        for (int i = 0; i < text.Length; i++) text[i] = (byte)('a' + random.Next(26));
        return text;
    }

    static byte[] CodeAndSheets()
    {
        var sheets = Directory.EnumerateFiles(Path.Combine(RepoFolder.Root, "samples", "DemoGame", "Content"), "*", SearchOption.AllDirectories);
        var dlls = new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(object).Assembly.Location)! }
            .SelectMany(d => Directory.EnumerateFiles(d, "*.dll"));
        using var all = new MemoryStream();
        foreach (var f in sheets.Order(StringComparer.Ordinal).Concat(dlls.Order(StringComparer.Ordinal)))
        {
            if (all.Length >= k_Code) break;
            var bytes = File.ReadAllBytes(f);
            all.Write(bytes, 0, (int)Math.Min(bytes.Length, k_Code - all.Length));
        }
        return all.ToArray();
    }

    [IterationSetup(Target = nameof(PlainCopy))]
    public void UsePlain() => m_Plain.Use(1);

    [IterationSetup(Target = nameof(Unpacking))]
    public void UsePacked() => m_Packed.Use(1);

    [Benchmark(Baseline = true)]
    public ContentStatus PlainCopy() => m_Plain.Download("big.bin");

    [Benchmark]
    public ContentStatus Unpacking() => m_Packed.Download("big.bin");

    [GlobalCleanup]
    public void Dispose()
    {
        m_Packed.Dispose();
        m_Plain.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// 200 MB in 50 bundles from a host that answers each request after 50 ms, fetched one at a time and four at
/// once (the default). Target: four at once at least 3 times faster.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class SideBySideBench : IDisposable
{
    BenchContent m_Content = null!;

    [Params(1, 4)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(2);
        var content = new TestContent().Text("all", "all", group: "top");
        for (int i = 0; i < 50; i++)
        {
            var bytes = new byte[4 << 20];
            random.NextBytes(bytes);
            content.Bytes($"part{i}", bytes, group: $"g{i:00}").DependsOn("top", $"g{i:00}");
        }
        m_Content = new BenchContent(content.Build(options: new BuildOptions { CompressionLevel = 1 }));
        m_Content.Server.ResponseDelay = TimeSpan.FromMilliseconds(50);
    }

    [IterationSetup]
    public void Clear() => m_Content.Use(Width);

    [Benchmark]
    public ContentStatus Download() => m_Content.Download("all");

    [GlobalCleanup]
    public void Dispose()
    {
        m_Content.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A build served by the game server and a content system with an empty cache, for download benchmarks.</summary>
sealed class BenchContent : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-bench");
    Player? m_Player;

    public BenchContent(BuiltContent build)
    {
        Build = build;
        Server = ContentServer.Start(build.Folder);
        EngineLog.WriteToConsole = false;
    }

    public BuiltContent Build { get; }
    public ContentServer Server { get; }

    /// <summary>A fresh run with an empty cache that fetches <paramref name="width"/> bundles at once; the catalog is already fetched.</summary>
    public void Use(int width)
    {
        m_Player?.Dispose();
        var cache = m_Temp["cache"];
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        m_Player = Player.Start(new ManualClock());
        Engine.Content.Configure(new ContentSettings
        {
            RemoteUrl = Server.Url, PublicKey = Build.Keys.PublicKeyPem, CacheFolder = cache, BuiltInFolder = m_Temp["builtin"],
            Timeout = TimeSpan.FromSeconds(30), MaxParallelDownloads = width,
        });
        Engine.Content.UpdateCatalogs().WaitForCompletion();
    }

    /// <summary>Downloads <paramref name="key"/> from this build; <see cref="Use"/> comes first.</summary>
    public ContentStatus Download(string key)
    {
        if (m_Player is null) throw new InvalidOperationException("Use(width) starts the run that downloads.");
        var h = Engine.Content.DownloadDependenciesAsync(key);
        h.WaitForCompletion();
        if (h.Status != ContentStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);
        return h.Status;
    }

    public void Dispose()
    {
        Engine.Content.Configure(new ContentSettings());
        m_Player?.Dispose();
        Server.Dispose();
        Build.Dispose();
        m_Temp.Dispose();
    }
}

/*
 * Runs real downloads against a local content server and checks the figures that end up in the
 * queued boot report. Each test builds a sheet of random letters, points the content system at the
 * server, updates the catalogs and fetches the bundle, with a fault, a patch or a damaged cache
 * file in the way. QueuedReport then lets a BootReporter finish over the same data folder and
 * returns the one report it queued. The counts belong to the current content system, so calling
 * UseContent again starts them from nothing.
 */
using BuildInApp;
using ContentFormat;
using Engine;
using Engine.ContentDelivery;
using TestKit;

namespace BuildInApp.Tests.health;

/// <summary>What a run fetched reaches its queued report: bytes by the kind of file, and a failed download by its class.</summary>
public sealed class DownloadReportTests : ContentPlayerTest
{
    // Letters at random: zstd shrinks them to about half, so the bundle is sent compressed and a patch is worth it.
    static string Letters(int count, int seed)
    {
        // The fixed seed gives the same text on each run, so bundle sizes do not vary between runs
        // for this reason.
        var random = new Random(seed);
        return new string(Enumerable.Range(0, count).Select(_ => (char)('a' + random.Next(26))).ToArray());
    }

    static readonly string s_Sheet = Letters(300_000, 1);

    /// <summary>
    /// Versions share the 300,000 letters and differ only in the end of the line, such as "v1"
    /// against "v2", which keeps a patch between them small.
    /// </summary>
    static TestContent Version(string line) => new TestContent().Text("sheet", s_Sheet + line, group: "data");

    BootReport QueuedReport()
    {
        // The address is one where no server is expected, so the report stays in the queue to be
        // read instead of being sent away.
        using var reporter = new BootReporter(Temp["data"], "http://127.0.0.1:1/release/1/production/0123456789abcdef0123456789abcdef", 7);
        reporter.Finish();
        // The queue is read only after the reporter has drained; a timeout fails here rather than
        // as a missing report.
        Assert.True(reporter.Drain(TimeSpan.FromSeconds(30)));
        var report = Assert.Single(reporter.Queue.Read());
        Assert.Equal(("plain", Content.ContentCatalogHash, 7), (report.Outcome, (string?)report.Catalog, report.AppVersion));
        return report;
    }

    public static TheoryData<string, string> Breaks => new()
    {
        // A reset may lose what was in flight, so the bytes kept are what counts; a stall surely keeps its 60 000.
        { "cut short", "network" },
        { "stalled", "timeout" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_download_broken_off_is_reported_by_its_class_with_the_bytes_that_arrived(string fault, string expected)
    {
        using var build = Version("v1").Build();
        var bundle = build.BundleOf("sheet");
        // The test rests on this: a bundle sent uncompressed would have another partial file name,
        // and its bytes would not count as compressed.
        Assert.Equal(BundleCompression.Zstd, bundle.SentFile.Compression);
        using var server = ContentServer.Start(build.Folder);
        UseContent(server.Url);
        Run(Content.UpdateCatalogs());
        // Set after the catalog update and limited to one request under "bundles/", so the fault
        // strikes the bundle and not the catalog.
        server.FailNext(fault == "stalled" ? new ServerFault.Stall(AfterBytes: 60_000) : new ServerFault.CutShort(AfterBytes: 60_000), "bundles/", count: 1);

        Assert.Equal(ContentStatus.Failed, Run(Content.DownloadDependenciesAsync("sheet")).Status);

        var partial = Path.Combine(CacheFolder, "staging", bundle.Name + SentFile.ZstdExtension + ".part");
        var arrived = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        // For a stall both bounds are 60,000, so the length must match exactly; a cut connection
        // may leave anything from 0 up.
        Assert.InRange(arrived, fault == "stalled" ? 60_000 : 0, 60_000);
        var report = QueuedReport();
        Assert.Equal((expected, arrived, 0L, 0L, 0), (report.DownloadFailure, report.BytesCompressed, report.BytesWhole, report.BytesPatch, report.Refetched));
        Assert.Equal(new DownloadFigures(0, arrived, 0, 0, 1, expected), Content.Downloads);
    }

    [Fact]
    public void A_patch_update_is_reported_as_patch_bytes_and_nothing_else()
    {
        using var build = Version("v1").Build();
        using var server = ContentServer.Start(build.Folder);
        UseContent(server.Url);
        Run(Content.UpdateCatalogs());
        Run(Content.DownloadDependenciesAsync("sheet"));
        // The first version has to be fetched whole, because the cached copy is what the later
        // patch is applied to.
        Assert.Equal(build.BundleOf("sheet").SentFile.Size, Content.Downloads.BytesCompressed);

        build.Rebuild(Version("v2"));
        var patch = Assert.Single(build.BundleOf("sheet").Patches);
        // The next start: a fresh content system, whose counts begin at nothing.
        UseContent(server.Url);
        Run(Content.UpdateCatalogs());
        Assert.Equal(ContentStatus.Succeeded, Run(Content.DownloadDependenciesAsync("sheet")).Status);

        var report = QueuedReport();
        Assert.Equal((patch.Size, 0L, 0L, (string?)null), (report.BytesPatch, report.BytesCompressed, report.BytesWhole, report.DownloadFailure));
    }

    [Fact]
    public void A_damaged_cached_bundle_fetched_again_is_reported_with_its_bytes()
    {
        using var build = Version("v1").Build();
        var bundle = build.BundleOf("sheet");
        using var server = ContentServer.Start(build.Folder);
        UseContent(server.Url);
        Run(Content.UpdateCatalogs());
        Run(Content.DownloadDependenciesAsync("sheet"));
        var cached = Path.Combine(CacheFolder, "bundles", bundle.Name);
        var bytes = File.ReadAllBytes(cached);
        // XOR with a non-zero value surely changes the byte while the length stays the same, so
        // the damage shows only in the content.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);

        UseContent(server.Url);
        Run(Content.UpdateCatalogs());
        // The right text proves that the damaged copy was replaced before use, not merely noticed.
        Assert.Equal(s_Sheet + "v1", Run(Content.LoadAssetAsync<TextAsset>("sheet")).Result!.Text);

        var report = QueuedReport();
        // One full compressed size, not two: the first download was counted by the content system
        // before this one.
        Assert.Equal((1, bundle.SentFile.Size, (string?)null), (report.Refetched, report.BytesCompressed, report.DownloadFailure));
    }
}

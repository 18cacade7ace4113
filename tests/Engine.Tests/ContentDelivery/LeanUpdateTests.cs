/*
 * Runs the content system through updates whose bundles travel as zstd files or as patches, then
 * checks the cache, the byte counts and the requests made. Most tests build content, hand it to
 * Serve, which starts a server and fetches the catalog, and run a download to its end. Rebuild
 * changes the build under the running server, so a second version is seen after UseContent and
 * UpdateCatalogs are called again. Faults come from the server through FailNext or from files
 * edited on disk. Where an edited file must still match its catalog entry, ReplaceSent and
 * ResignCatalog make it match.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using ContentBuilder;
using TestKit;
using Engine;

namespace Engine.Tests.ContentDelivery;

/// <summary>Compressed bundles, patches from earlier builds and what each fault ends in: the right bundle in the cache or a clear failure.</summary>
public class LeanUpdateTests : ContentPlayerTest
{
    /// <summary>
    /// Filled from the threaded log event, which may be raised off the test's thread, so the queue
    /// has to be a concurrent one.
    /// </summary>
    readonly ConcurrentQueue<string> m_Warnings = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty queue.
    /// Keeping warnings alone lets a test read an empty queue as "nothing fell back".
    /// </summary>
    public LeanUpdateTests()
    {
        EngineLog.MessageReceivedThreaded += (text, _, type) => { if (type == LogType.Warning) m_Warnings.Enqueue(text); };
    }

    // Text that zstd shrinks to about half: letters drawn at random.
    static string Letters(int count, int seed)
    {
        // The fixed seed gives the same text on every call, so content made with the same
        // arguments is identical from build to build. One of 26 letters carries about 4.7 bits of
        // its 8, so about 59% of the size is the least it can shrink to.
        var random = new Random(seed);
        var chars = new char[count];
        for (int i = 0; i < count; i++) chars[i] = (char)('a' + random.Next(26));
        return new string(chars);
    }

    /// <summary>
    /// Shared by all versions, so that two sheets differ in their last characters alone and a patch
    /// between them stays small.
    /// </summary>
    static readonly string s_Sheet = Letters(300_000, 1);

    /// <summary>
    /// Separate groups give separate bundles. The line changes the sheet's bundle, while "other"
    /// comes out the same in each version and so needs neither a patch nor a new download.
    /// </summary>
    static TestContent Version(string line) => new TestContent()
        .Text("sheet", s_Sheet + line, group: "data")
        .Text("other", Letters(20_000, 2), group: "other");

    [Fact]
    public void A_compressed_bundle_is_sent_as_its_zstd_file_unpacked_into_the_cache_and_counted_in_sent_bytes()
    {
        using var build = Version("v1").Build();
        var bundle = build.BundleOf("sheet");
        Assert.Equal(BundleCompression.Zstd, bundle.SentFile.Compression);
        // The limit of 70% leaves room above the 59% or so that random letters need, and still
        // fails if the bundle is sent unpacked.
        Assert.InRange(bundle.SentFile.Size, 1, bundle.Size * 7 / 10);
        using var server = Serve(build);

        var sent = build.BundleOf("sheet").SentFile.Size + build.BundleOf("other").SentFile.Size;
        Assert.Equal(sent, Run(Engine.Content.GetDownloadSizeAsync(new object[] { "sheet", "other" })).Result);
        var download = Run(Engine.Content.DownloadDependenciesAsync(new object[] { "sheet", "other" }));
        Assert.Equal(new DownloadStatus(sent, sent, true), download.GetDownloadStatus());
        // The null is the Range of the request: the file was asked for whole, from its first byte.
        Assert.Contains(("bundles/" + bundle.Name + ".zst", (string?)null), server.Requests);
        // The cached file carries the bundle's own name without ".zst" and equals the built bundle
        // byte for byte, so unpacking happened before it was put in place.
        Assert.Equal(File.ReadAllBytes(build.BundlePath("sheet")), File.ReadAllBytes(Path.Combine(CacheFolder, "bundles", bundle.Name)));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(CacheFolder, "staging")));
        Assert.Equal(s_Sheet + "v1", Run(Engine.Content.LoadAssetAsync<TextAsset>("sheet")).Result!.Text);
    }

    [Fact]
    public void A_compressed_download_broken_off_resumes_its_zstd_file_with_a_range_and_unpacks_it_whole()
    {
        using var build = Version("v1").Build();
        using var server = Serve(build);
        // A stall rather than a reset: the bytes before it surely arrive, so there is something to resume.
        server.FailNext(new ServerFault.Stall(AfterBytes: 60_000), "bundles/", count: 1);
        // The sent file is roughly 176,000 bytes (300,000 letters at 59%), so a stall after 60,000
        // falls well inside it. The fault has a count of 1 and is used up here, which leaves the
        // next request unharmed.
        var cut = Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        Assert.Equal(ContentStatus.Failed, cut.Status);
        Assert.Contains("stalled", cut.OperationException!.Message);

        // A fresh content system over the same cache folder: the resume has to work from what the
        // first one left on disk.
        UseContent(server.Url);
        var next = Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        Assert.Equal(ContentStatus.Succeeded, next.Status);
        // The first .zst request is the one that stalled, so the last is the resumed one. Its
        // range starts at 60000, the number of bytes already held, and has no end.
        var last = server.Requests.Last(r => r.Path.EndsWith(".zst", StringComparison.Ordinal));
        Assert.Equal("bytes=60000-", last.Range);
        Assert.Equal(s_Sheet + "v1", Run(Engine.Content.LoadAssetAsync<TextAsset>("sheet")).Result!.Text);
    }

    [Fact]
    public void A_changed_bundle_arrives_as_a_patch_from_the_cached_one_and_only_the_patch_is_counted()
    {
        using var build = Version("v1").Build();
        using var server = Serve(build);
        // Puts both v1 bundles in the cache; the v1 sheet is the source the patch is applied to.
        Run(Engine.Content.DownloadDependenciesAsync(new object[] { "sheet", "other" }));

        build.Rebuild(Version("v2"));
        var bundle = build.BundleOf("sheet");
        var patch = Assert.Single(bundle.Patches);
        // The patch has to carry little more than the changed last line, so a twentieth of the
        // full sent file is a generous limit.
        Assert.InRange(patch.Size, 1, bundle.SentFile.Size / 20);
        Assert.Empty(build.BundleOf("other").Patches);
        UseContent(server.Url);
        Run(Engine.Content.UpdateCatalogs());
        // Empties the record of requests, so that the list compared below holds what came after
        // the catalog update.
        while (server.Requests.TryDequeue(out _)) { }

        // "other" adds nothing, as its unchanged bundle is already cached, and the sheet counts
        // with its patch instead of its whole file.
        Assert.Equal(patch.Size, Run(Engine.Content.GetDownloadSizeAsync(new object[] { "sheet", "other" })).Result);
        var download = Run(Engine.Content.DownloadDependenciesAsync(new object[] { "sheet", "other" }));
        Assert.Equal(new DownloadStatus(patch.Size, patch.Size, true), download.GetDownloadStatus());
        Assert.Equal([patch.PathFor(bundle)], server.Requests.Select(r => r.Path).Where(p => !p.StartsWith("catalog", StringComparison.Ordinal)));
        Assert.Equal(s_Sheet + "v2", Run(Engine.Content.LoadAssetAsync<TextAsset>("sheet")).Result!.Text);
        // Falling back from a patch to the whole bundle logs a warning, so an empty queue confirms
        // that the patch itself was used.
        Assert.Empty(m_Warnings);
    }

    /// <summary>
    /// Width 1 checks that downloads come one after another, width 4 that they overlap up to the
    /// limit. Both must give the same totals.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Bundles_of_one_download_come_side_by_side_up_to_the_setting_and_the_progress_only_rises_to_the_exact_total(int width)
    {
        // The group "top" depends on each of g0 to g7, so asking for the one key "all" brings nine
        // bundles.
        var content = new TestContent().Text("all", "x", group: "top");
        for (int i = 0; i < 8; i++) content.Text($"part{i}", Letters(60_000, 10 + i), group: $"g{i}").DependsOn("top", $"g{i}");
        using var build = content.Build();
        // Serve is not used here because MaxParallelDownloads has to be set in the settings passed
        // to Configure.
        using var server = ContentServer.Start(build.Folder);
        Engine.Content.Configure(new ContentSettings
        {
            RemoteUrl = server.Url, PublicKey = TestKeys.Shared.PublicKeyPem, CacheFolder = CacheFolder, BuiltInFolder = BuiltInFolder,
            Timeout = TimeSpan.FromSeconds(5), MaxParallelDownloads = width,
        });
        Run(Engine.Content.UpdateCatalogs());
        // Set after the catalog is fetched and limited to bundles. A part is about 35,000 bytes
        // when sent, so chunks of 8,000 with 10 ms between them leave time to sample the progress
        // and let requests overlap.
        server.FailNext(new ServerFault.Slow(ChunkBytes: 8_000, DelayMs: 10), "bundles/");

        var total = build.Catalog.Bundles.Sum(b => b.SentFile.Size);
        var handle = Engine.Content.DownloadDependenciesAsync("all", false);
        var seen = new List<DownloadStatus>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Each turn takes a sample, then lets the engine advance one frame. The limit of 20
        // seconds ends the loop if the download hangs, and the status check after it then fails.
        while (!handle.IsDone && watch.Elapsed.TotalSeconds < 20)
        {
            seen.Add(handle.GetDownloadStatus());
            Frame();
            Thread.Sleep(2);
        }
        Assert.Equal(ContentStatus.Succeeded, handle.Status);
        // Before the plan is made the total reads 0; from then on it is the exact total.
        Assert.All(seen.SkipWhile(s => s.TotalBytes == 0), s => Assert.Equal(total, s.TotalBytes));
        // A sequence equal to its sorted self never falls; equal neighbours are allowed.
        Assert.Equal(seen.Select(s => s.DownloadedBytes).Order(), seen.Select(s => s.DownloadedBytes));
        // At least three different values strictly between 0 and the total, so a progress that
        // jumps from nothing to done would fail.
        Assert.True(seen.Select(s => s.DownloadedBytes).Distinct().Count(b => b > 0 && b < total) >= 3);
        Assert.Equal(new DownloadStatus(total, total, true), handle.GetDownloadStatus());
        // Equality checks both sides: the limit is not exceeded, and with nine bundles waiting it
        // is also reached.
        Assert.Equal(width, server.MostOpenRequests);
        // Eight parts and the "top" bundle that depends on them.
        Assert.Equal(9, handle.Result!.Count);
        Engine.Content.Release(handle);
    }

    /// <summary>
    /// The two flags differ by when the fault shows. A missing source is noticed while the size is
    /// worked out, so no patch is planned. A changed source still counts as present there, but is
    /// found out before the patch is requested. The first three faults show once the patch has been
    /// asked for.
    /// </summary>
    public static TheoryData<string, bool, bool> PatchFaults => new()
    {
        // fault, whether the size counts the patch, whether the patch is requested before the whole bundle
        { "wrong result", true, true },
        { "cut short", true, true },
        { "missing on the host", true, true },
        { "source changed in the cache", true, false },
        { "source missing from the cache", false, false },
    };

    [Theory]
    [MemberData(nameof(PatchFaults))]
    public void A_patch_that_cannot_be_used_gives_way_to_the_whole_bundle(string fault, bool planned, bool requested)
    {
        using var build = Version("v1").Build();
        using var server = Serve(build);
        Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        // Worked out before Rebuild, because afterwards BundleOf("sheet") gives the v2 bundle,
        // whose name is different.
        var cachedV1 = Path.Combine(CacheFolder, "bundles", build.BundleOf("sheet").Name);

        build.Rebuild(Version("v2"));
        var bundle = build.BundleOf("sheet");
        var patch = Assert.Single(bundle.Patches);
        var patchFile = Path.Combine(build.Folder, patch.PathFor(bundle));
        switch (fault)
        {
            // This patch fits the cached v1 but yields a v3 sheet. Its size and hash are written
            // into the catalog so that it passes as received, which leaves the check of the
            // unpacked result to catch it.
            case "wrong result":
                // A patch that verifies as sent but unpacks to something else.
                var wrong = BundlePacking.MakePatch(File.ReadAllBytes(cachedV1), BundleFile.Write([("sheet", Encoding.UTF8.GetBytes(s_Sheet + "v3"))]), 3);
                File.WriteAllBytes(patchFile, wrong);
                build.ResignCatalog(text => ReplaceSent(text, patch.Size, patch.Sha256, wrong));
                break;
            case "cut short": server.FailNext(new ServerFault.CutShort(AfterBytes: patch.Size / 2), "patches/"); break;
            case "missing on the host": File.Delete(patchFile); break;
            case "source changed in the cache":
                var bytes = File.ReadAllBytes(cachedV1);
                // Flips one bit and keeps the length, so comparing sizes cannot reveal the change.
                bytes[^1] ^= 1;
                File.WriteAllBytes(cachedV1, bytes);
                break;
            case "source missing from the cache": File.Delete(cachedV1); break;
        }
        // Read again because re-signing may have changed the patch's size and hash; the entry
        // taken earlier would give the wrong expected size.
        bundle = build.BundleOf("sheet");
        UseContent(server.Url);
        Run(Engine.Content.UpdateCatalogs());
        while (server.Requests.TryDequeue(out _)) { }

        Assert.Equal(planned ? bundle.Patches[0].Size : bundle.SentFile.Size, Run(Engine.Content.GetDownloadSizeAsync("sheet")).Result);
        var download = Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        var fetched = server.Requests.Select(r => r.Path).Where(p => !p.StartsWith("catalog", StringComparison.Ordinal)).ToList();
        // The order matters: the patch is tried first and the whole file follows it. With no
        // usable source, the whole file is the sole request.
        Assert.Equal(requested ? [bundle.Patches[0].PathFor(bundle), bundle.SentFile.PathFor(bundle)] : [bundle.SentFile.PathFor(bundle)], fetched);
        // One warning for each patch that was planned and then dropped. A missing source gives
        // none, since no patch was planned.
        Assert.Equal(planned ? 1 : 0, m_Warnings.Count(w => w.Contains("was not used") && w.Contains(bundle.Name)));
        var status = download.GetDownloadStatus();
        // The plan may have counted a patch while a whole file was fetched, so the test asks that
        // the two figures agree at the end, not that they equal the first estimate.
        Assert.Equal(status.TotalBytes, status.DownloadedBytes);
        Assert.Equal(s_Sheet + "v2", Run(Engine.Content.LoadAssetAsync<TextAsset>("sheet")).Result!.Text);
        AssertCacheHoldsOnlyVerifiedBundles();
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(CacheFolder, "staging")));
    }

    public static TheoryData<string, string> UnpackFaults => new()
    {
        { "not zstd", "not a zstd stream" },
        { "larger than the catalog says", "unpacks to more than" },
    };

    [Theory]
    [MemberData(nameof(UnpackFaults))]
    public void A_sent_file_that_does_not_unpack_to_the_bundle_fails_clearly_and_leaves_nothing(string fault, string expected)
    {
        using var build = Version("v1").Build();
        var bundle = build.BundleOf("sheet");
        byte[] evil;
        // The random bytes have exactly the listed length, so their form is what fails. The other
        // file is valid zstd, but unpacks to 20 times the size the catalog gives for the bundle.
        if (fault == "not zstd")
        {
            evil = new byte[bundle.SentFile.Size];
            new Random(5).NextBytes(evil);
        }
        else
            evil = BundlePacking.Compress(new byte[bundle.Size * 20], 3);
        File.WriteAllBytes(build.SentPath("sheet"), evil);
        // The catalog vouches for the sent file, as a hostile or broken builder would make it.
        build.ResignCatalog(text => ReplaceSent(text, bundle.SentFile.Size, bundle.SentFile.Sha256, evil));
        // Started after the edits, since Serve fetches the catalog at once and must get the
        // re-signed one.
        using var server = Serve(build);

        var download = Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains(expected, download.OperationException!.Message);
        Assert.Contains(bundle.Name, download.OperationException.Message);
        // Nothing was cached before, so the folder may be absent; absent and empty both pass.
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, "bundles")) && Directory.EnumerateFiles(Path.Combine(CacheFolder, "bundles")).Any());
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(CacheFolder, "staging")));
    }

    [Fact]
    public void The_cache_clean_up_keeps_every_partial_a_pending_download_resumes_from()
    {
        using var build = Version("v1").Build();
        using var server = Serve(build);
        // With v1 in the cache, the v2 sheet can be patched. "fresh", added next, has no earlier
        // bundle and can come only as a whole file.
        Run(Engine.Content.DownloadDependenciesAsync(new object[] { "sheet", "other" }));
        build.Rebuild(Version("v2").Text("fresh", Letters(50_000, 3), group: "fresh"));
        UseContent(server.Url);
        Run(Engine.Content.UpdateCatalogs()); // v2 is pending: its bundles are not here yet

        // What a run stopped mid-download leaves: a patch, a compressed and a plain partial, and one of nothing kept.
        var sheet = build.BundleOf("sheet");
        var staging = Path.Combine(CacheFolder, "staging");
        string[] kept = [CatalogPatch.FileNameFor(sheet.Patches[0].FromSha256, sheet.Sha256) + ".part", build.BundleOf("fresh").Name + ".zst.part", sheet.Name + ".part"];
        // Shaped like a real partial, but its name belongs to no bundle of the catalogs, so the
        // clean-up has to delete it.
        var stale = new string('0', 64) + ".bundle.zst.part";
        // All four files hold the same three bytes, so the name alone separates those kept from
        // the one deleted.
        foreach (var name in kept.Append(stale)) File.WriteAllBytes(Path.Combine(staging, name), [1, 2, 3]);

        Engine.Content.Current.Catalogs.Life.CleanUp();
        // Both sides are sorted because a folder's listing has no promised order.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.EnumerateFiles(staging).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The message tells which check refused the bytes. A stated length that differs is refused by
    /// size, a chunked answer by where it ended, and a body of exactly the right length by its
    /// hash.
    /// </summary>
    public static TheoryData<string, string> HostileSentFiles => new()
    {
        { "another bundle's", "the server's file is" },
        { "another bundle's, length unsaid", "the server's file ended after" },
        { "bomb", "the server's file is" },
        { "bomb, length unsaid", "the server's file ended after" },
        { "bomb of the sent file's length", "wrong bytes" },
    };

    [Theory]
    [MemberData(nameof(HostileSentFiles))]
    public void Bytes_a_host_sends_in_place_of_a_compressed_bundle_are_refused_and_not_resumed_by_the_next_run(string fault, string expected)
    {
        using var build = Version("v1").Build();
        var bundle = build.BundleOf("sheet");
        // Zeros pack very small, so this is far shorter than the sent file. The padded variant
        // below depends on that, as a negative array length would throw.
        var bomb = BundlePacking.Compress(new byte[bundle.Size * 20], 3);
        var body = fault switch
        {
            "another bundle's" or "another bundle's, length unsaid" => File.ReadAllBytes(build.SentPath("other")),
            "bomb of the sent file's length" => [.. bomb, .. new byte[bundle.SentFile.Size - bomb.Length]],
            _ => bomb,
        };
        using var server = Serve(build);
        // Limited to this bundle and to one request, so the next run gets the real file from the
        // same server.
        server.FailNext(new ServerFault.Bytes(body, Chunked: fault.EndsWith("length unsaid", StringComparison.Ordinal)), "bundles/" + bundle.Name, count: 1);

        var refused = Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        Assert.Equal(ContentStatus.Failed, refused.Status);
        var message = refused.OperationException!.Message;
        Assert.True(message.Contains("wrong bytes", StringComparison.Ordinal) && message.Contains(expected, StringComparison.Ordinal), message);
        // Refused bytes are dropped, unlike those of a stalled download, which are kept so that
        // the next run can resume them.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(CacheFolder, "staging")));

        UseContent(server.Url);
        var next = Run(Engine.Content.DownloadDependenciesAsync("sheet"));
        Assert.Equal(ContentStatus.Succeeded, next.Status);
        // No range: the second run started from the first byte and took nothing from the refused
        // answer.
        Assert.Null(server.Requests.Last(r => r.Path.EndsWith(".zst", StringComparison.Ordinal)).Range);
        Assert.Equal(s_Sheet + "v1", Run(Engine.Content.LoadAssetAsync<TextAsset>("sheet")).Result!.Text);
    }

    [Fact]
    public void A_catalog_with_a_compression_this_program_cannot_unpack_is_refused()
    {
        using var build = Version("v1").Build();
        // The text goes straight to Parse, so the edited catalog needs no new signature.
        var text = File.ReadAllText(Path.Combine(build.Folder, ContentCatalog.FileName)).Replace("\"zstd\"", "\"brotli\"");
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.Contains("\"brotli\"", e.Message);
        // A catalog from before sent files still reads: the bundle itself is what is sent.
        var old = Regex.Replace(File.ReadAllText(Path.Combine(build.Folder, ContentCatalog.FileName)), ",\\s*\"file\": \\{[^}]*\\}", "");
        var bundle = ContentCatalog.Parse(Encoding.UTF8.GetBytes(old)).Bundles[0];
        Assert.Equal(new SentFile(BundleCompression.None, bundle.Size, bundle.Sha256), bundle.SentFile);
    }

    /// <summary>Serves the build and points a fresh content system at it, its catalog fetched.</summary>
    ContentServer Serve(BuiltContent build)
    {
        // The caller owns the server and has to dispose it. Changes to the build that the first
        // catalog should show must be made before this call.
        var server = ContentServer.Start(build.Folder);
        UseContent(server.Url);
        Run(Engine.Content.UpdateCatalogs());
        return server;
    }

    /// <summary>The catalog text with the sent file of that size and hash replaced by <paramref name="bytes"/>.</summary>
    static string ReplaceSent(string catalog, long size, string sha256, byte[] bytes)
    {
        // Size and hash together pick out the one entry, be it a bundle's sent file or a patch.
        // The white space between them is captured and put back as it was.
        var pattern = $"\"size\": {size},(\\s*)\"sha256\": \"{sha256}\"";
        // Without this check, a pattern that finds nothing would leave the catalog unchanged and
        // the test would run without its fault.
        Assert.Matches(pattern, catalog);
        return Regex.Replace(catalog, pattern, m => $"\"size\": {bytes.LongLength},{m.Groups[1].Value}\"sha256\": \"{ContentCatalog.HashOf(bytes)}\"");
    }

    void AssertCacheHoldsOnlyVerifiedBundles()
    {
        // A bundle's name is the hash of its bytes with ".bundle" added, so each file can be
        // checked without a catalog.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(CacheFolder, "bundles")))
            Assert.Equal(Path.GetFileName(file), ContentCatalog.HashOf(File.ReadAllBytes(file)) + ".bundle");
    }
}

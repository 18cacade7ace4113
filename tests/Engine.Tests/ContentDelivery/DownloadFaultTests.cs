/*
 * Puts the content system through failing downloads and unusable catalogs, and checks both the
 * error and the state left on disk. The download test fetches a good catalog first, then sets one
 * fault, downloads, restarts with UseContent and downloads again from a server that behaves. The
 * catalog tests start from a working built-in build and check that a refused catalog leaves
 * nothing behind, or that a built-in one signed with another key stops the start. The cache check
 * relies on bundle files being named after the hash of their content.
 */
using System.Globalization;
using TestKit;
using Engine;

namespace Engine.Tests.ContentDelivery;

/// <summary>Each fault ends the download failed with a message naming it; the cache keeps only verified bundles; the next run completes.</summary>
public class DownloadFaultTests : ContentPlayerTest
{
    /// <summary>
    /// Well above the 100,000 bytes after which the "cut" fault ends the answer; random content
    /// keeps compression from shrinking the bundle below that point.
    /// </summary>
    const int k_Size = 300_000;

    /// <summary>
    /// The first value selects the case in the switch below, the second is a fragment of the
    /// message that case must produce.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "status", "answered 500" },
        { "stall", "stalled" },
        { "cut", "cut short" },
        { "wrong", "wrong bytes" },
        { "disk", "cannot write bundle" },
        { "down", "cannot reach the content server" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_names_the_fault_keeps_the_cache_clean_and_the_next_run_completes(string fault, string expected)
    {
        var bytes = new byte[k_Size];
        new Random(3).NextBytes(bytes);
        using var build = new TestContent().Bytes("blob", bytes, group: "data").Build();
        using var server = ContentServer.Start(build.Folder);
        UseContent(server.Url);
        // Done before a fault is set, so the catalog arrives intact and only the bundle request is
        // hit.
        Run(Engine.Content.UpdateCatalogs());
        var bundle = build.BundleOf("blob");
        var staging = Path.Combine(CacheFolder, "staging", bundle.Name + ".part");

        switch (fault)
        {
            case "status": server.FailNext(new ServerFault.Status(500), "bundles/"); break;
            case "stall": server.FailNext(new ServerFault.Stall(AfterBytes: 1000), "bundles/"); break;
            case "cut": server.FailNext(new ServerFault.CutShort(AfterBytes: 100_000), "bundles/"); break;
            case "wrong": server.FailNext(new ServerFault.WrongBytes(), "bundles/"); break;
            // A directory at the path of the staging file makes it impossible to create that file,
            // which stands in for a disk that refuses writes.
            case "disk": Directory.CreateDirectory(staging); break;
            // The restart finds the catalog in the cache, so the key still resolves and only the
            // bundle download fails.
            case "down": UseContent(ContentServer.DeadUrl()); break;
        }

        var failed = Run(Engine.Content.DownloadDependenciesAsync("blob"));
        Assert.Equal(ContentStatus.Failed, failed.Status);
        Assert.Contains(expected, failed.OperationException!.Message);
        Assert.Contains("blob", failed.OperationException.Message);
        AssertCacheHoldsOnlyVerifiedBundles();

        // The next run: a fresh start of the content system against a server that behaves.
        server.Fault = null;
        if (fault == "disk") Directory.Delete(staging);
        // No catalog update follows: the key must be known from the catalog cached in the first
        // run.
        UseContent(server.Url);
        var next = Run(Engine.Content.DownloadDependenciesAsync("blob"));
        Assert.Equal(ContentStatus.Succeeded, next.Status);
        Assert.Equal(bytes, Run(Engine.Content.LoadAssetAsync<TextAsset>("blob")).Result!.Bytes);
        AssertCacheHoldsOnlyVerifiedBundles();
        // Range headers of the bundle requests in order of arrival, so the last entry belongs to
        // the second run.
        var ranges = server.Requests.Where(r => r.Path.StartsWith("bundles/", StringComparison.Ordinal)).Select(r => r.Range).ToList();
        if (fault == "cut")
        {
            // The resume asks for what did not arrive: how much did depends on when the reset overtook the bytes.
            var from = long.Parse(ranges[^1]!["bytes=".Length..^1], CultureInfo.InvariantCulture);
            Assert.InRange(from, 1, 100_000);
        }
        // Bytes that failed verification must not be built upon, so the second run asks for the
        // whole file, without a range.
        if (fault == "wrong") Assert.Null(ranges[^1]);
    }

    [Theory]
    [InlineData("tampered", "does not verify against the configured public key")]
    [InlineData("escape", "could leave the cache folder")]
    [InlineData("stall", "time-out")]
    public void A_bad_catalog_is_refused_and_the_content_in_use_stays(string fault, string expected)
    {
        using var builtIn = new TestContent().Text("greeting", "hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        using var remote = new TestContent().Text("greeting", "changed").Build();
        var name = remote.BundleOf("greeting").Name;
        switch (fault)
        {
            case "tampered":
                var path = Path.Combine(remote.Folder, "catalog.json");
                // The text changes but the signature does not, so verification has to fail.
                File.WriteAllText(path, File.ReadAllText(path).Replace("greeting", "greetinG"));
                break;
            case "escape":
                // Signed again after the edit, so the signature holds and only the check of the
                // bundle path can refuse it.
                remote.ResignCatalog(text => text.Replace(name, "../../../outside.bundle"));
                break;
        }
        using var server = ContentServer.Start(remote.Folder);
        if (fault == "stall") server.FailNext(new ServerFault.Stall(), "catalog.json");
        UseContent(server.Url);

        // The check reports a newer catalog in all three cases; the refusal comes only when the
        // update fetches it.
        Assert.Single(Run(Engine.Content.CheckForCatalogUpdates()).Result!);
        var update = Run(Engine.Content.UpdateCatalogs());
        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains(expected, update.OperationException!.Message);
        Assert.Contains("catalog", update.OperationException.Message);
        // A refused catalog must not reach the cache, or the next run would start from it.
        Assert.False(File.Exists(Path.Combine(CacheFolder, "catalog.json")));
        Assert.Equal("hello", Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting")).Result!.Text);
    }

    [Fact]
    public void A_catalog_signed_with_another_key_is_refused_at_start()
    {
        // The build is signed with a key pair of its own, which the configured public key does not
        // match.
        using var otherKeys = new TestKeys();
        using var builtIn = new TestContent().Text("greeting", "hello").Build(otherKeys);
        builtIn.CopyTo(BuiltInFolder);
        UseContent(null);
        var init = Run(Engine.Content.InitializeAsync(false));
        Assert.Equal(ContentStatus.Failed, init.Status);
        Assert.Contains("does not verify", init.OperationException!.Message);
    }

    void AssertCacheHoldsOnlyVerifiedBundles()
    {
        var dir = Path.Combine(CacheFolder, "bundles");
        // A missing folder counts as holding no bundles. Partial files in the staging folder are
        // not looked at, since a resume needs them.
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir))
            Assert.Equal(Path.GetFileName(file), ContentCatalog.HashOf(File.ReadAllBytes(file)) + ".bundle");
    }
}

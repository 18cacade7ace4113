/*
 * Checks which catalog the content system works from (built-in, fetched from a server, cached or
 * loaded from a path) and what that choice means for downloads. Version makes builds that differ
 * only where a test wants them to, so that unchanged bundles can be recognised across two builds.
 * A test fills the built-in folder or starts a local server, calls UseContent, and then compares
 * sizes and texts with those of the build. Calling UseContent again stands for the next run, with
 * the cache of the previous one still in place.
 */
using TestKit;
using Engine;

namespace Engine.Tests.ContentDelivery;

public class CatalogUpdateTests : ContentPlayerTest
{
    /// <summary>
    /// The greeting and the extra key touch only the "base" group, so two versions share their
    /// "common" and "chars" bundles. Hero needs both of those, because "chars" depends on "common".
    /// </summary>
    static TestContent Version(string greeting, bool extra = false)
    {
        var c = new TestContent()
            .Text("greeting", greeting, group: "base")
            .Text("shared", "same in every version", group: "common")
            .Template("Hero", TestContent.TemplateJson("Hero", objects: 3), group: "chars")
            .DependsOn("chars", "common");
        return extra ? c.Text("news", "only on the server", group: "base") : c;
    }

    [Fact]
    public void A_first_start_uses_the_built_in_build_without_the_network()
    {
        using var builtIn = Version("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        // With an address where no server answers, the test can pass only if the start and the
        // load do without it.
        UseContent(ContentServer.DeadUrl());

        // The handle is kept because its status and result are read after the operation ends.
        var init = Run(Engine.Content.InitializeAsync(autoReleaseHandle: false));
        Assert.Equal(ContentStatus.Succeeded, init.Status);
        // Keys come in ordinal order, where upper case sorts before lower case, so Hero precedes
        // greeting.
        Assert.Equal(["Hero", "greeting", "shared"], init.Result!.Keys.Cast<string>());
        Assert.Equal(0, Run(Engine.Content.GetDownloadSizeAsync(init.Result.Keys)).Result);
        Assert.Equal("hello", Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting")).Result!.Text);
        // Built-in bundles are used without being copied: even after a load the cache has no
        // bundle folder.
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, "bundles")));
    }

    [Fact]
    public void A_newer_catalog_is_found_verified_used_and_kept_for_the_next_run()
    {
        using var builtIn = Version("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        using var remote = Version("hello again", extra: true).Build();
        using var server = ContentServer.Start(remote.Folder);
        UseContent(server.Url);

        Run(Engine.Content.InitializeAsync());
        var check = Run(Engine.Content.CheckForCatalogUpdates(false));
        Assert.Equal([Engine.Content.RemoteCatalogId!], check.Result);
        var update = Run(Engine.Content.UpdateCatalogs(check.Result, false));
        Assert.Equal(ContentStatus.Succeeded, update.Status);
        Assert.Contains("news", update.Result!.Single().Keys);
        // Released only now, since check.Result was the input of the update and update.Result was
        // read above.
        Engine.Content.Release(check);
        Engine.Content.Release(update);

        // Only the changed bundle is missing: "common" is the same in both builds and "chars" did not change.
        Assert.Equal(remote.BundleOf("greeting").SentFile.Size, Run(Engine.Content.GetDownloadSizeAsync(new object[] { "greeting", "news", "Hero" })).Result);
        Assert.Equal("hello again", Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting")).Result!.Text);

        // The next run starts from the cached catalog and finds nothing newer.
        UseContent(server.Url);
        Run(Engine.Content.InitializeAsync());
        Assert.Empty(Run(Engine.Content.CheckForCatalogUpdates()).Result!);
        // The key "news" exists only in the server's build, so this load proves that the cached
        // catalog is in use, not the built-in one.
        Assert.Equal("only on the server", Run(Engine.Content.LoadAssetAsync<TextAsset>("news")).Result!.Text);
    }

    [Fact]
    public void Download_size_counts_only_what_is_not_cached_and_each_shared_bundle_once()
    {
        using var remote = Version("hello").Build();
        using var server = ContentServer.Start(remote.Folder);
        UseContent(server.Url);
        // Nothing is built in here, so the keys become known only through this update.
        Run(Engine.Content.UpdateCatalogs(Run(Engine.Content.CheckForCatalogUpdates()).Result));

        long hero = remote.BundleOf("Hero").SentFile.Size, common = remote.BundleOf("shared").SentFile.Size;
        Assert.Equal(hero + common, Run(Engine.Content.GetDownloadSizeAsync("Hero")).Result);
        // Both keys need the "common" bundle, yet the sum stays hero + common and not hero + 2 ×
        // common.
        Assert.Equal(hero + common, Run(Engine.Content.GetDownloadSizeAsync(new object[] { "Hero", "shared" })).Result);

        var download = Run(Engine.Content.DownloadDependenciesAsync("shared"));
        Assert.Equal(new DownloadStatus(common, common, true), download.GetDownloadStatus());
        // With "common" cached, only the "chars" bundle is left to fetch for Hero.
        Assert.Equal(hero, Run(Engine.Content.GetDownloadSizeAsync("Hero")).Result);
        Run(Engine.Content.DownloadDependenciesAsync("Hero"));
        Assert.Equal(0, Run(Engine.Content.GetDownloadSizeAsync(new object[] { "Hero", "shared" })).Result);
    }

    [Fact]
    public void A_key_download_reports_rising_bytes_and_lists_its_bundles_with_their_asset_names()
    {
        // Random bytes hardly compress, so about 400,000 bytes really travel. The fixed seed keeps
        // the content the same in each run.
        var random = new Random(7);
        var big = new byte[400_000];
        random.NextBytes(big);
        using var remote = new TestContent().Bytes("big.bin", big, group: "big").Text("readme", "r", group: "big").Build();
        using var server = ContentServer.Start(remote.Folder);
        UseContent(server.Url, timeoutSeconds: 5);
        Run(Engine.Content.UpdateCatalogs());
        // Set after the catalog update and limited to bundle paths. At 40,000 bytes per chunk the
        // bundle takes about ten chunks with 15 ms delays, long enough for the loop to see values
        // in between.
        server.FailNext(new ServerFault.Slow(ChunkBytes: 40_000, DelayMs: 15), "bundles/");

        var handle = Engine.Content.DownloadDependenciesAsync("big.bin", false);
        var seen = new List<long>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!handle.IsDone && watch.Elapsed.TotalSeconds < 20)
        {
            seen.Add(handle.GetDownloadStatus().DownloadedBytes);
            Frame();
            Thread.Sleep(5);
        }
        var total = remote.BundleOf("big.bin").Size;
        Assert.Equal(ContentStatus.Succeeded, handle.Status);
        Assert.Equal(total, handle.GetDownloadStatus().TotalBytes);
        Assert.True(seen.Distinct().Count(b => b > 0 && b < total) >= 3, "progress readings: " + string.Join(",", seen.Distinct()));
        // Equal neighbours are allowed, since several readings may fall within one chunk; a value
        // that drops would break the order.
        Assert.Equal(seen.Order(), seen);
        var bundle = Assert.Single(handle.Result!);
        // Only big.bin was asked for, but a bundle is fetched whole, so readme comes with it.
        Assert.Equal(["big.bin", "readme"], bundle.GetAllAssetNames());
        Assert.True(bundle.WasDownloaded);
        Engine.Content.Release(handle);
        Assert.False(handle.IsValid());
    }

    [Fact]
    public void A_catalog_loaded_from_a_path_adds_its_keys_once()
    {
        using var builtIn = Version("hello").Build();
        using var other = new TestContent().Text("extra", "from a file").Build();
        builtIn.CopyTo(BuiltInFolder);
        UseContent(null);
        Run(Engine.Content.InitializeAsync());

        var added = Run(Engine.Content.LoadContentCatalogAsync(Path.Combine(other.Folder, "catalog.json")));
        Assert.Equal(["extra"], added.Result!.Keys);
        // This catalog is already in use, and the next line repeats the other one. Neither may add
        // a locator, so the count stays at 2.
        Run(Engine.Content.LoadContentCatalogAsync(Engine.Content.RuntimePath + "/catalog.json"));
        Run(Engine.Content.LoadContentCatalogAsync(Path.Combine(other.Folder, "catalog.json")));
        Assert.Equal(2, Engine.Content.ResourceLocators.Count);
        // The other build was never copied or served, so its bundle must be found from the
        // catalog's own folder.
        Assert.Equal("from a file", Run(Engine.Content.LoadAssetAsync<TextAsset>("extra")).Result!.Text);
    }
}

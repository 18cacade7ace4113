using System.Text.RegularExpressions;
using Engine;
using Microsoft.AspNetCore.Builder;

namespace BuildInApp.Tests.release;

/// <summary>
/// Instances of the release server on one PostgreSQL database, each with a data folder of its own: a build published
/// to one reaches launchers through another, first whole and then as a patch, from the addresses every device shares.
/// </summary>
public sealed partial class SharedStoreTests : LaunchTest
{
    string m_BuiltIn = "";

    static GameObject? Carrier => GameObject.Find("StartUIRoot")!.Transform.Find("LaunchScreen/HotCodePrefab(Clone)")?.GameObject;

    static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    // A bundle large enough that its next version is sent as a patch.
    static TestContent Version(string text)
    {
        var random = new Random(5);
        var sheet = string.Create(300_000, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + r.Next(26)); });
        return GameContent(text).Text("sheet.txt", sheet + text, "game");
    }

    /// <summary>One start of the launcher on <paramref name="device"/> against <paramref name="server"/>: the notes it ends with.</summary>
    string Boot(ReleaseServer server, string device)
    {
        Start(server, device);
        RunUntil(() => Carrier is not null, seconds: 30);
        Content.MarkBootGood();
        return Run(Content.LoadAssetAsync<TextAsset>("notes.txt")).Result!.Text;
    }

    /// <summary>Starts the launcher on <paramref name="device"/> against <paramref name="server"/>, not waiting for the game.</summary>
    void Start(ReleaseServer server, string device)
    {
        StartAgain();
        BootSettings = new LauncherSettings
        {
            GameServerUrl = server.BaseUrl, DeviceId = device, CacheFolder = Temp["cache-" + device], BuiltInFolder = m_BuiltIn, InstalledVersionCode = 1,
        };
        LauncherProgram.Configure(BootSettings, TestKeys.Shared.PublicKeyPem);
        LoadLaunchScene();
    }

    [GeneratedRegex("^GET (/\\S+) -> 200")]
    private static partial Regex Served();

    /// <summary>The paths an instance answered with 200 since the last call.</summary>
    static List<string> Requests(ReleaseServer server)
    {
        var paths = new List<string>();
        while (server.LogLines.TryDequeue(out var line))
            if (Served().Match(line) is { Success: true } m) paths.Add(m.Groups[1].Value);
        return paths;
    }

    [PostgresFact]
    public void A_build_published_to_one_instance_downloads_whole_then_as_a_patch_through_another_and_a_launcher_that_knows_only_device_paths_follows()
    {
        var appInfo = Temp["appinfo"];
        WriteVersion(appInfo, versionCode: 1);
        using (var older = new TestContent().Text("notes.txt", "built in").Build()) { m_BuiltIn = Temp["builtin-build"]; older.CopyTo(m_BuiltIn); }
        var db = Sync(TestDatabase.CreateAsync);
        try
        {
            var a = Sync(() => ReleaseServer.StartAsync(o => o.Database = db.ConnectionString, appInfo));
            var b = Sync(() => ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; }, appInfo));
            // An instance that does not say where the shared files are, as today's servers: launchers then use the device paths.
            var plain = Sync(() => ReleaseServer.StartAsync(o =>
            {
                o.Database = db.ConnectionString;
                o.RevalidateEvery = TimeSpan.Zero;
                o.BeforeContent = app => app.Use(async (c, next) =>
                {
                    c.Response.OnStarting(() => { c.Response.Headers.Remove("Files-Location"); return Task.CompletedTask; });
                    await next(c);
                });
            }, appInfo));
            try { Walk(a, b, plain); }
            finally
            {
                foreach (var s in new[] { a, b, plain }) Sync(async () => await s.DisposeAsync());
            }
        }
        finally { Sync(async () => await db.DisposeAsync()); }
    }

    void Walk(ReleaseServer a, ReleaseServer b, ReleaseServer plain)
    {
        Assert.Equal(3, new[] { a.DataFolder, b.DataFolder, plain.DataFolder }.Distinct().Count());
        using var build = Version("v1").Build();
        var first = Sync(() => a.PublishAsync(build.Folder));
        Sync(() => a.PointAsync(first));
        var game = build.BundleOf("sheet.txt");
        Requests(b);

        Assert.Equal(("v1", "v1"), (Boot(b, "shared-device-1"), Boot(plain, "plain-device-1")));
        var whole = Requests(b);
        Assert.Contains("/files/" + game.SentFile.Sha256, whole);
        Assert.Contains("/files/" + build.Summary.CatalogHash, whole);
        Assert.DoesNotContain(whole, p => p.Contains("/bundles/", StringComparison.Ordinal) || p.EndsWith("/catalog.json", StringComparison.Ordinal));
        Assert.Contains(Requests(plain), p => p.EndsWith("/bundles/" + game.Name + ".zst", StringComparison.Ordinal));

        build.Rebuild(Version("v2"));
        var next = build.BundleOf("sheet.txt");
        var patch = Assert.Single(next.Patches);
        var second = Sync(() => a.PublishAsync(build.Folder));
        Sync(() => a.PointAsync(second));

        Assert.Equal(("v2", "v2"), (Boot(b, "shared-device-1"), Boot(plain, "plain-device-1")));
        Assert.Contains("/files/" + patch.Sha256, Requests(b));
        Assert.Contains(Requests(plain), p => p.EndsWith("/" + patch.PathFor(next), StringComparison.Ordinal));
        // Neither instance that served the launchers ever held the build on a disk it shares.
        Assert.True(File.Exists(Path.Combine(b.DataFolder, "files", "objects", patch.Sha256)));
        Assert.False(File.Exists(Path.Combine(b.DataFolder, "files", "objects", next.SentFile.Sha256)));
    }

    [Fact]
    public void A_catalog_whose_bytes_are_not_the_hash_its_shared_address_names_is_refused_and_the_content_in_use_boots()
    {
        var appInfo = Temp["appinfo"];
        WriteVersion(appInfo, versionCode: 1);
        m_BuiltIn = Temp["builtin-empty"];
        // What the host sends for the named catalog and its signature instead of the real pair.
        (string Named, byte[] Catalog, byte[] Signature)? swap = null;
        var server = Sync(() => ReleaseServer.StartAsync(o => o.BeforeContent = app => app.Use(async (c, next) =>
        {
            var path = c.Request.Path.Value ?? "";
            if (swap is not { } s || !path.StartsWith("/files/" + s.Named, StringComparison.Ordinal)) { await next(c); return; }
            var body = path.EndsWith(".sig", StringComparison.Ordinal) ? s.Signature : s.Catalog;
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body);
        }), appInfo));
        try
        {
            using var v1 = Version("v1").Build();
            using var v2 = Version("v2").Build();
            using var v3 = Version("v3").Build();
            var builds = new[] { v1, v2, v3 }.Select(v => Sync(() => server.PublishAsync(v.Folder))).ToArray();
            Sync(() => server.PointAsync(builds[0]));
            Assert.Equal("v1", Boot(server, "swapped-device-1"));

            Sync(() => server.PointAsync(builds[1]));
            byte[] Of(BuiltContent b, string file) => File.ReadAllBytes(Path.Combine(b.Folder, file));
            var cases = new (string What, byte[] Catalog, byte[] Signature)[]
            {
                ("another build's catalog with its own valid signature", Of(v3, ContentCatalog.FileName), Of(v3, ContentCatalog.SignatureFileName)),
                ("another build's catalog beside the named one's signature", Of(v3, ContentCatalog.FileName), Of(v2, ContentCatalog.SignatureFileName)),
            };
            var catalogs = Path.Combine(Temp["cache-swapped-device-1"], "catalogs");
            var kept = Directory.GetFiles(catalogs).Order(StringComparer.Ordinal).ToArray();
            foreach (var (what, catalog, signature) in cases)
            {
                swap = (v2.CatalogHash, catalog, signature);
                lock (Log) Log.Clear();
                Start(server, "swapped-device-1");
                var refusal = $"the catalog {server.BaseUrl}/files/{v2.CatalogHash} has SHA-256 {v3.CatalogHash}, not the one its address names";
                RunUntil(() => { lock (Log) return Log.Any(l => l.Type == LogType.Error && l.Text.Contains(refusal, StringComparison.Ordinal)); }, seconds: 30);
                // A failed catalog update ends the update with no callback: nothing boots on the bytes it was sent.
                Assert.True(Carrier is null, what);
                Assert.True(kept.SequenceEqual(Directory.GetFiles(catalogs).Order(StringComparer.Ordinal)), $"{what}: the cache's catalogs changed");
            }

            // The content in use is still whole: back on it, the next start boots it without fetching a file, though
            // the host still lies about the other build.
            Sync(() => server.PointAsync(builds[0]));
            Requests(server);
            Assert.Equal("v1", Boot(server, "swapped-device-1"));
            Assert.DoesNotContain(Requests(server), p => p.StartsWith("/files/", StringComparison.Ordinal));

            // The host mended: the named build is taken.
            swap = null;
            Sync(() => server.PointAsync(builds[1]));
            Assert.Equal("v2", Boot(server, "swapped-device-1"));
        }
        finally { Sync(async () => await server.DisposeAsync()); }
    }

    [Fact]
    public void A_device_finishes_the_build_its_check_named_while_the_channel_moves_and_a_catalog_it_has_costs_a_304()
    {
        var server = Sync(() => ReleaseServer.StartAsync());
        try
        {
            using var v1 = Version("v1").Build();
            using var v2 = Version("v2").Build();
            var (first, second) = (Sync(() => server.PublishAsync(v1.Folder)), Sync(() => server.PublishAsync(v2.Folder)));
            Sync(() => server.PointAsync(first));
            UseContent(server.ContentUrl("moving-device-1"), timeoutSeconds: 10);

            var check = Run(Content.CheckForCatalogUpdates(autoReleaseHandle: false));
            Sync(() => server.PointAsync(second));
            Run(Content.UpdateCatalogs(check.Result));
            Content.Release(check);
            Assert.Equal(ContentStatus.Succeeded, Run(Content.DownloadDependenciesAsync(Content.ResourceLocators.SelectMany(l => l.Keys).ToList())).Status);
            Assert.Equal("v1", Run(Content.LoadAssetAsync<TextAsset>("notes.txt")).Result!.Text);

            // Back on the build it has: the server's answer to the check is a 304, with no body.
            Sync(() => server.PointAsync(first));
            Requests(server);
            var again = Run(Content.CheckForCatalogUpdates(autoReleaseHandle: false));
            Assert.Empty(again.Result!);
            Assert.Contains(server.LogLines, l => l.StartsWith("GET /release/1/production/moving-device-1/catalog.hash -> 304", StringComparison.Ordinal));
        }
        finally { Sync(async () => await server.DisposeAsync()); }
    }
}

using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine.ContentDelivery;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

/// <summary>A test of the cache tier: PostgreSQL for the instances, and Debian's nginx in front of them.</summary>
public sealed class CacheTierFactAttribute : PostgresFactAttribute
{
    public CacheTierFactAttribute()
    {
        if (Skip is null && NginxServer.FindExecutable() is null) Skip = "nginx is not installed (Debian package nginx); the cache-tier test runs deploy/nginx/gravelorn.conf with it";
    }
}

/// <summary>
/// The configuration in deploy/ as it stands (only its addresses and cache folder changed) in front of two instances
/// on one database: what reaches the instances when many devices fetch one build, a roll-back, and a lost cache.
/// </summary>
public sealed partial class CacheTierTests
{
    [GeneratedRegex("^GET /files/([0-9a-f]{64}(?:\\.sig)?) -> 200")]
    private static partial Regex FileServed();

    [GeneratedRegex("^GET /release/1/production/[^/]+/catalog\\.hash -> (200|304)")]
    private static partial Regex CatalogAnswered();

    /// <summary>The deploy configuration with the instances, the listening address and the cache folder of this test.</summary>
    static string Site(int port, string cache, params ReleaseServer[] instances)
    {
        var text = File.ReadAllText(Path.Combine(RepoFolder.Root, "deploy", "nginx", "gravelorn.conf"));
        var servers = string.Concat(instances.Select(i => $"    server {new Uri(i.BaseUrl).Authority} max_fails=3 fail_timeout=10s;\n"));
        text = Regex.Replace(text, "(?m)^    server 127\\.0\\.0\\.1:888[12] .*\n", "");
        text = text.Replace("upstream gravelorn_instances {\n", "upstream gravelorn_instances {\n" + servers, StringComparison.Ordinal)
            .Replace("    ip_hash;\n", "    ip_hash;\n" + servers, StringComparison.Ordinal)
            .Replace("    listen 80;", $"    listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("/var/cache/nginx/gravelorn", cache, StringComparison.Ordinal);
        Assert.Equal(2 * instances.Length, Regex.Count(text, "(?m)^    server "));
        return text;
    }

    /// <summary>One start of a device through the cache, as the launcher makes it: the catalog it is named, then every file of it by hash.</summary>
    static async Task<string> StartAsync(HttpClient http, string baseUrl, string device)
    {
        var check = new Uri($"{baseUrl}/release/1/production/{device}/catalog.hash");
        using var answer = await http.GetAsync(check);
        answer.EnsureSuccessStatusCode();
        var hash = (await answer.Content.ReadAsStringAsync()).Trim();
        var files = new Uri(check, Assert.Single(answer.Headers.GetValues("Files-Location")));
        var catalog = await http.GetByteArrayAsync(new Uri(files, hash));
        Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(catalog)));
        await http.GetByteArrayAsync(new Uri(files, hash + ".sig"));
        foreach (var b in ContentCatalog.Parse(catalog).Bundles)
            Assert.Equal(b.SentFile.Sha256, Convert.ToHexStringLower(SHA256.HashData(await http.GetByteArrayAsync(new Uri(files, b.SentFile.Sha256)))));
        return hash;
    }

    static BuiltContent Files(string text)
    {
        var content = new TestContent().Text("notes", text, "game");
        for (int i = 0; i < 5; i++)
        {
            var blob = new byte[100_000];
            new Random(i).NextBytes(blob);
            content.Bytes($"blob{i}", blob, $"part{i}");
        }
        return content.Build();
    }

    [CacheTierFact]
    public async Task Devices_reach_the_instances_once_per_file_a_roll_back_shows_at_the_next_start_and_a_lost_cache_refills()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var a = await ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; });
        await using var b = await ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.RevalidateEvery = TimeSpan.Zero; });
        using var one = Files("one");
        using var two = Files("two");
        var first = await a.PublishAsync(one.Folder);
        var second = await a.PublishAsync(two.Folder);
        await a.PointAsync(first);
        using var nginx = NginxServer.WithSite((port, prefix) => Site(port, Path.Combine(prefix, "cache"), a, b));
        var origin = new ConcurrentDictionary<string, int>();
        int catalogAnswers = 0;
        void Count()
        {
            foreach (var s in new[] { a, b })
                while (s.LogLines.TryDequeue(out var line))
                {
                    if (FileServed().Match(line) is { Success: true } m) origin.AddOrUpdate(m.Groups[1].Value, 1, (_, n) => n + 1);
                    else if (CatalogAnswered().IsMatch(line)) catalogAnswers++;
                }
        }
        Count();

        using var http = new HttpClient();
        using var gate = new SemaphoreSlim(32);
        var hashes = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            await gate.WaitAsync();
            try { return await StartAsync(http, nginx.Url, $"cache-device-{i:D4}"); }
            finally { gate.Release(); }
        }));
        Assert.All(hashes, h => Assert.Equal(HashOf(one), h));
        Count();
        var buildFiles = one.Catalog.Bundles.Select(x => x.SentFile.Sha256).Append(HashOf(one)).Append(HashOf(one) + ".sig").ToHashSet();
        Assert.Equal(buildFiles, origin.Keys.ToHashSet());
        Assert.All(origin, f => Assert.Equal(1, f.Value));
        Assert.Equal(200, catalogAnswers);

        // Forward and back: each start of the device behind the cache gets the channel's catalog of that moment.
        await a.PointAsync(second);
        Assert.Equal(HashOf(two), await StartAsync(http, nginx.Url, "cache-device-0000"));
        await b.PointAsync(first);
        Assert.Equal(HashOf(one), await StartAsync(http, nginx.Url, "cache-device-0000"));

        // A cache host that lost everything: the next device's start refills it, one request per file again.
        Count();
        origin.Clear();
        Directory.Delete(nginx["cache"], recursive: true);
        nginx.Restart();
        Assert.Equal(HashOf(one), await StartAsync(http, nginx.Url, "cache-device-0001"));
        Assert.Equal(HashOf(one), await StartAsync(http, nginx.Url, "cache-device-0002"));
        Count();
        Assert.Equal(buildFiles, origin.Keys.ToHashSet());
        Assert.All(origin, f => Assert.Equal(1, f.Value));
    }
}

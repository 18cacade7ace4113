using System.IO.Compression;
using System.Net.Http.Headers;

namespace GameServer.Tests;

/// <summary>Builds and uploads for the release tests.</summary>
static class ReleaseTestSupport
{
    static readonly string[] s_CatalogFiles = ["catalog.json", "catalog.sig", "catalog.hash"];

    /// <summary>A small signed build whose text asset "notes" says <paramref name="text"/>.</summary>
    public static BuiltContent Build(string text, TestKeys? keys = null, int extraBytes = 0)
    {
        var content = new TestContent().Text("notes", text, "game").Text("base", "shared base", "base");
        if (extraBytes > 0)
        {
            // Random bytes do not compress, so the upload is as large as the build.
            var blob = new byte[extraBytes];
            new Random(1).NextBytes(blob);
            content.Bytes("blob", blob, "blob");
        }
        return content.Build(keys);
    }

    /// <summary>The build folder as the upload zip, with <paramref name="change"/> deciding each entry's bytes (null leaves it out).</summary>
    public static byte[] Zip(BuiltContent build, Func<string, byte[], byte[]?>? change = null, params (string Name, byte[] Bytes)[] extra)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The catalog's files, then what a host sends for each bundle: itself, its compressed form, its patches.
            var files = s_CatalogFiles.Concat(build.Catalog.Bundles.SelectMany(b =>
                new[] { "bundles/" + b.Name }
                    .Concat(b.SentFile.Compression == ContentFormat.BundleCompression.None ? [] : [b.SentFile.PathFor(b)])
                    .Concat(b.Patches.Select(p => p.PathFor(b)))));
            foreach (var name in files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(build.Folder, name));
                if ((change is null ? bytes : change(name, bytes)) is { } kept) Write(zip, name, kept);
            }
            foreach (var (name, bytes) in extra) Write(zip, name, bytes);
        }
        return ms.ToArray();
    }

    static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    /// <summary>Posts an upload to the publish endpoint.</summary>
    public static async Task<(int Status, string Body)> UploadAsync(string baseUrl, byte[] zip, string? token = ReleaseServer.Password, (string Name, string Value)[]? headers = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/ops/api/builds") { Content = new ByteArrayContent(zip) };
        foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        try { return ((int)response.StatusCode, System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("error").GetString() ?? ""); }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException) { return ((int)response.StatusCode, body); }
    }

    /// <summary>The catalog hash a device is served on a channel, or null when it gets none.</summary>
    public static async Task<string?> CatalogHashFor(HttpClient http, ReleaseServer server, string device, string channel = "production")
    {
        using var response = await http.GetAsync(server.ContentUrl(device, channel) + "/catalog.hash");
        return response.IsSuccessStatusCode ? (await response.Content.ReadAsStringAsync()).Trim() : null;
    }

    /// <summary>
    /// Publishes <paramref name="a"/> and <paramref name="b"/> through <paramref name="one"/>, puts a on production and
    /// rolls b out at <paramref name="share"/> percent, and lets <paramref name="two"/> (on the same store) see it.
    /// </summary>
    public static async Task<(long A, long B)> RollOutOnBothAsync(ReleaseServer one, ReleaseServer two, BuiltContent a, BuiltContent b, int share)
    {
        var idA = await one.PublishAsync(a.Folder);
        var idB = await one.PublishAsync(b.Folder);
        await one.Host.Releases.CreateChannelAsync(1, "production", idA, "test", default);
        await one.Host.Releases.StartRolloutAsync(1, "production", idB, share, "test", default);
        await two.Host.Releases.State.RefreshAsync();
        return (idA, idB);
    }

    public static string HashOf(BuiltContent build) => File.ReadAllText(Path.Combine(build.Folder, "catalog.hash")).Trim();

    /// <summary>Fake time for the login throttle.</summary>
    public sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }
}

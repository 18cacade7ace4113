/*
 * Checks over plain HTTP how a published build is served: a device's path gives the catalog of the
 * build its channel points at and must be revalidated, while the shared addresses under /files/
 * are named by hash and may be cached for a year. Each test publishes builds it made itself,
 * points the channel at them through OnChannel and compares the responses with the bytes on disk.
 * xunit creates the class anew for each test and awaits InitializeAsync first, so no test sees
 * another's channel.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentBuilder;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

/// <summary>Build files at one address each, by their own hash; a device's path answers only which catalog it gets.</summary>
#pragma warning disable CA1001 // xunit disposes it through IAsyncLifetime.DisposeAsync
public sealed class SharedFilesTests : IAsyncLifetime
{
    ReleaseServer m_Server = null!;
    readonly HttpClient m_Http = new();

    public async Task InitializeAsync() => m_Server = await ReleaseServer.StartAsync();

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
    }

    /// <summary>
    /// Publishes the build and points the channel at it. When called twice, the later build is the
    /// one that device paths serve.
    /// </summary>
    async Task<long> OnChannel(BuiltContent build)
    {
        var id = await m_Server.PublishAsync(build.Folder);
        await m_Server.PointAsync(id);
        return id;
    }

    /// <summary>
    /// Without ifNoneMatch the request is unconditional. The tag is sent exactly as given, so
    /// callers include the quotes.
    /// </summary>
    async Task<HttpResponseMessage> Get(string url, string? ifNoneMatch = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (ifNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return await m_Http.SendAsync(request);
    }

    [Fact]
    public async Task The_device_path_names_its_catalog_uncached_with_its_hash_as_etag_and_every_file_has_one_address_for_a_year()
    {
        using var a = Build("a", extraBytes: 50_000);
        await OnChannel(a);
        var hash = HashOf(a);
        var device = m_Server.ContentUrl("device-0001");

        // All three files carry the catalog's hash as their tag, even the signature, so one known
        // hash answers for the whole set.
        foreach (var file in new[] { "catalog.hash", "catalog.json", "catalog.sig" })
        {
            using var fresh = await Get($"{device}/{file}");
            Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
            Assert.True(fresh.Headers.CacheControl!.NoCache, file);
            Assert.Equal(new EntityTagHeaderValue($"\"{hash}\""), fresh.Headers.ETag);
            Assert.Equal("/files/", Assert.Single(fresh.Headers.GetValues("Files-Location")));
            using var same = await Get($"{device}/{file}", $"\"{hash}\"");
            Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);
            Assert.Empty(await same.Content.ReadAsByteArrayAsync());
            using var other = await Get($"{device}/{file}", $"\"{new string('0', 64)}\"");
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }

        // The catalog and its signature by the catalog's hash, every sent file by its own; any device, any channel.
        var expected = ContentFormat.BuildFiles.Of(File.ReadAllBytes(Path.Combine(a.Folder, "catalog.json")))
            .Select(f => (Name: f.Sha256, Path: f.Path))
            .Append((hash, "catalog.json")).Append((hash + ".sig", "catalog.sig"));
        // The name is the address and the expected tag, the path is where the bytes lie in the
        // build folder. For the signature the name is the catalog's hash with .sig added, not a
        // hash of its own.
        foreach (var (name, path) in expected)
        {
            using var r = await Get(m_Server.BaseUrl + "/files/" + name);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(File.ReadAllBytes(Path.Combine(a.Folder, path)), await r.Content.ReadAsByteArrayAsync());
            Assert.Equal("public, max-age=31536000, immutable", r.Headers.CacheControl!.ToString());
            Assert.Equal(new EntityTagHeaderValue($"\"{name}\""), r.Headers.ETag);
        }
        // Only an exact name is found: an unknown hash, upper case, an added extension, a hash one
        // character short and an escaped path out of the folder all give 404.
        foreach (var bad in new[] { new string('0', 64), hash.ToUpperInvariant(), hash + ".json", hash[..63], "%2e%2e%2freleases.db" })
        {
            using var r = await Get(m_Server.BaseUrl + "/files/" + bad);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
    }

    [Fact]
    public async Task The_same_bundle_built_at_two_levels_sends_two_files_and_each_build_gets_its_own()
    {
        using var fast = new TestContent().Text("notes", Letters(200_000), "game").Build(options: new BuildOptions { CompressionLevel = 1 });
        using var small = new TestContent().Text("notes", Letters(200_000), "game").Build(options: new BuildOptions { CompressionLevel = 19 });
        var (one, two) = (fast.BundleOf("notes"), small.BundleOf("notes"));
        // The premise of the test: the bundle's content is the same and only the compressed file
        // differs. With equal sent files, the checks below could not tell the builds apart.
        Assert.Equal(one.Sha256, two.Sha256);
        Assert.NotEqual(one.SentFile.Sha256, two.SentFile.Sha256);

        await OnChannel(fast);
        await OnChannel(small);
        var device = m_Server.ContentUrl("device-0001");
        // By the bundle's path, as launchers that do not know the shared address fetch it: the channel's build's file.
        Assert.Equal(File.ReadAllBytes(small.SentPath("notes")), await m_Http.GetByteArrayAsync($"{device}/{two.SentFile.PathFor(two)}"));
        // The channel now points at the second build, yet the first build's file must still be
        // there under its own hash.
        foreach (var (build, bundle) in new[] { (fast, one), (small, two) })
            Assert.Equal(File.ReadAllBytes(build.SentPath("notes")), await m_Http.GetByteArrayAsync($"{m_Server.BaseUrl}/files/{bundle.SentFile.Sha256}"));
    }

    // Letters drawn at random: text that zstd shrinks differently at each level.
    static string Letters(int count)
    {
        // The fixed seed gives both builds the same text, which the equal bundle hashes rely on.
        var random = new Random(3);
        // Next(26) gives 0 to 25, so the characters run from a to z.
        return string.Create(count, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + r.Next(26)); });
    }
}

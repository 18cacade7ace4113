/*
 * Publishes signed content builds to a running release server over HTTP and checks what it stores,
 * serves and refuses. xunit creates the class anew for each test case, so InitializeAsync gives
 * each one its own server, and the checks that nothing was stored begin with no builds. The first
 * and last tests go through the builder's publisher. The refusal cases damage a valid zip with Zip
 * or alter the token, then post with UploadAsync to see the raw status and reason.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

#pragma warning disable CA1001 // xunit disposes it through IAsyncLifetime.DisposeAsync
public sealed class PublishTests : IAsyncLifetime
#pragma warning restore CA1001
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    ReleaseServer m_Server = null!;
    readonly HttpClient m_Http = new();

    /// <summary>
    /// 256 &lt;&lt; 10 is 262,144 bytes, which the refusal text prints as 0.25 MB; the "too large"
    /// case passes it with 300 &lt;&lt; 10 = 307,200 random bytes.
    /// </summary>
    public async Task InitializeAsync() => m_Server = await ReleaseServer.StartAsync(o => o.MaxUploadBytes = 256 << 10);

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
    }

    [Fact]
    public async Task A_signed_build_is_accepted_once_with_an_id_and_served_to_the_channel_it_is_set_on()
    {
        using var a = Build("a");
        using var b = Build("b");
        var first = await m_Server.PublishAsync(a.Folder);
        // Calls the publisher directly to see the Added flag: the same folder must give the first
        // id back with false, so a repeated upload makes no second build.
        var again = await ContentBuilder.Publisher.PublishAsync(a.Folder, m_Server.BaseUrl, ReleaseServer.Password);
        Assert.Equal((first, false), (again.Build, again.Added));
        var second = await m_Server.PublishAsync(b.Folder);
        Assert.NotEqual(first, second);

        // No channel yet: nothing to serve.
        Assert.Null(await CatalogHashFor(m_Http, m_Server, "device-0001"));
        await m_Server.Host.Releases.CreateChannelAsync(1, "production", first, "test", default);
        await m_Server.Host.Releases.CreateChannelAsync(1, "beta", second, "test", default);
        Assert.Equal(HashOf(a), await CatalogHashFor(m_Http, m_Server, "device-0001"));
        Assert.Equal(HashOf(b), await CatalogHashFor(m_Http, m_Server, "device-0001", "beta"));

        var url = m_Server.ContentUrl("device-0001");
        Assert.Equal(File.ReadAllBytes(Path.Combine(a.Folder, "catalog.json")), await m_Http.GetByteArrayAsync(url + "/catalog.json"));
        var bundle = a.BundleOf("notes");
        // The range has a start of 1 and no end, so the server must send all but the first byte,
        // hence the [1..] below.
        var range = new HttpRequestMessage(HttpMethod.Get, $"{url}/bundles/{bundle.Name}") { Headers = { Range = new RangeHeaderValue(1, null) } };
        using (var r = await m_Http.SendAsync(range))
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(File.ReadAllBytes(a.BundlePath("notes"))[1..], await r.Content.ReadAsByteArrayAsync());
        }
        // Only what a published build lists (b's bundle too: a device that started b finishes it after a move), nothing outside.
        Assert.Equal(File.ReadAllBytes(b.BundlePath("notes")), await m_Http.GetByteArrayAsync($"{url}/bundles/{b.BundleOf("notes").Name}"));
        // Sixty-four zeros have the shape of a bundle name but belong to no listed bundle. Uri
        // resolves the dot segments before sending, so the two middle paths arrive as names one
        // level above the device's content URL. The last treats a file as a folder.
        foreach (var path in new[] { "bundles/" + new string('0', 64) + ".bundle", "../catalog.json", "bundles/../../releases.db", "catalog.json/x" })
        {
            using var r = await m_Http.GetAsync($"{url}/{path}");
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
        var listed = m_Server.Host.Releases.State.Current.Builds[first];
        Assert.Equal((a.Catalog.Bundles.Count, HashOf(a)), (listed.Bundles, listed.CatalogHash));
        // The listed size is catalog.json plus the bundles' own sizes; catalog.sig and
        // catalog.hash are not counted.
        Assert.Equal(new FileInfo(Path.Combine(a.Folder, "catalog.json")).Length + a.Catalog.Bundles.Sum(x => x.Size), listed.Size);
    }

    /// <summary>
    /// Each row names a fault, the status and a fragment of the reason. The name must match an arm
    /// of the switches in the test below: an unknown one falls through to a valid zip with the
    /// right password, which the server accepts, so the case fails.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "signed with another key", 422, "does not verify against this server's content public key" },
        { "bundle bytes changed", 422, "does not have the SHA-256 the catalog gives" },
        { "bundle cut short", 422, "bytes; the catalog gives" },
        { "bundle missing", 422, "is missing from the upload" },
        { "path outside the build", 400, "is not a file of a content build" },
        { "bundle the catalog does not list", 422, "which the catalog does not list" },
        { "check file wrong", 422, "catalog.hash does not hold the SHA-256" },
        { "no signature", 400, "has no catalog.sig" },
        { "not a zip", 400, "is not a zip archive" },
        { "too large", 413, "larger than this server's limit of 0.25 MB" },
        { "no token", 401, "needs an operator token" },
        { "wrong token", 401, "the operator token is wrong" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_build_that_does_not_check_out_is_refused_with_the_reason(string fault, int status, string reason)
    {
        using var otherKeys = new TestKeys();
        // Holds the same content as a, so the signing key is what sets the two apart.
        using var other = Build("a", otherKeys);
        using var a = Build("a");
        // Built just for the one case that needs it; using skips a null.
        using var big = fault == "too large" ? Build("big", extraBytes: 300 << 10) : null;
        var notes = "bundles/" + a.BundleOf("notes").Name;
        var upload = fault switch
        {
            "signed with another key" => Zip(other),
            "bundle bytes changed" => Zip(a, (n, bytes) => n == notes ? bytes.Select(x => (byte)(x ^ 1)).ToArray() : bytes),
            "bundle cut short" => Zip(a, (n, bytes) => n == notes ? bytes[..^1] : bytes),
            "bundle missing" => Zip(a, (n, bytes) => n == notes ? null : bytes),
            "path outside the build" => Zip(a, null, ("../../etc/cron.d/x", "x"u8.ToArray())),
            "bundle the catalog does not list" => Zip(a, null, ("bundles/" + new string('a', 64) + ".bundle", "x"u8.ToArray())),
            "check file wrong" => Zip(a, (n, bytes) => n == "catalog.hash" ? Encoding.ASCII.GetBytes(new string('0', 64)) : bytes),
            "no signature" => Zip(a, (n, bytes) => n == "catalog.sig" ? null : bytes),
            "not a zip" => "just text"u8.ToArray(),
            "too large" => Zip(big!),
            _ => Zip(a),
        };
        // With a null token UploadAsync sends no Authorization header at all, which the server
        // answers differently from a wrong one.
        var token = fault switch { "no token" => null, "wrong token" => "not the password at all", _ => ReleaseServer.Password };
        // The body is the JSON answer's "error" text, or the raw answer when it is not such JSON.
        var (got, body) = await UploadAsync(m_Server.BaseUrl, upload, token);
        Assert.Equal(status, got);
        Assert.Contains(reason, body);
        Assert.Empty(m_Server.Host.Releases.State.Current.Builds);
        // EnumerateFiles throws when the folder does not exist, so the server must have created it
        // even though no build was ever accepted.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(m_Server.DataFolder, "files", "objects")));
    }

    [Fact]
    public async Task The_publish_command_relays_the_server_s_refusal()
    {
        using var otherKeys = new TestKeys();
        using var other = Build("a", otherKeys);
        // The folder is whole and the password right, so the refusal comes from the server's
        // signature check, and the exception must carry both its status and its text.
        var e = await Assert.ThrowsAsync<ContentBuilder.BuildException>(() => ContentBuilder.Publisher.PublishAsync(other.Folder, m_Server.BaseUrl, ReleaseServer.Password));
        Assert.Contains("refused the build (422): the catalog's signature does not verify", e.Message);
    }
}

/*
 * Alters a correctly built catalog, signs it again and uploads it, to show that the server's
 * refusal carries the message of the launcher's parser. Each row of Hostile gives a name, the text
 * to find and its replacement. The test applies the edit, takes the message from
 * ContentCatalog.Parse, and then expects the upload's answer to contain it.
 */
using System.Text.RegularExpressions;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

/// <summary>Signed builds that say something no launcher accepts: the server refuses each with the launcher's own reason.</summary>
#pragma warning disable CA1001 // xunit disposes it through IAsyncLifetime.DisposeAsync
public sealed partial class HostileBuildTests : IAsyncLifetime
#pragma warning restore CA1001
{
    /// <summary>
    /// xunit creates a new instance for each row, so a row starts with its own server and the check
    /// for no builds cannot be upset by another row.
    /// </summary>
    ReleaseServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ReleaseServer.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    static readonly string s_OtherHash = new('b', 64);

    /// <summary>
    /// Ties the hash to the assets list right after it, which picks the bundle's own sha256; it
    /// relies on the catalog's exact line break and indent.
    /// </summary>
    [GeneratedRegex("\"sha256\": \"([0-9a-f]{64})\",\n      \"assets\"")]
    private static partial Regex FirstBundleHash();

    // Each edit is made to the catalog text and signed again, so only the format can refuse it.
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "unknown compression", "\"compression\": \"zstd\"", "\"compression\": \"brotli\"" },
        { "a patch with no source", "\"assets\": [", "\"patches\": [ { \"fromSize\": 4, \"size\": 4, \"sha256\": \"" + s_OtherHash + "\" } ],\n      \"assets\": [" },
        { "a patch from the bundle itself", "\"assets\": [", "\"patches\": [ { \"from\": \"SELF\", \"fromSize\": 4, \"size\": 4, \"sha256\": \"" + s_OtherHash + "\" } ],\n      \"assets\": [" },
        { "a range no app fits", "\"format\": 1,", "\"format\": 1,\n  \"minAppVersion\": 5,\n  \"maxAppVersion\": 3," },
        { "a newer format", "\"format\": 1,", "\"format\": 2," },
        { "an unknown kind of key", "\"kind\": \"text\"", "\"kind\": \"sound\"" },
        { "a key in a bundle the catalog does not list", "\"bundle\": \"", "\"bundle\": \"" + s_OtherHash + ".bundle\", \"was\": \"" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task The_server_refuses_what_a_launcher_refuses_and_says_the_same(string fault, string from, string to)
    {
        using var build = new TestContent().Text("notes", string.Concat(Enumerable.Repeat("a note that packs well. ", 64)), "game").Build();
        var self = "";
        build.ResignCatalog(text =>
        {
            Assert.Contains(from, text);
            // Read from the text before the edit, because a patches entry goes in between sha256
            // and assets and the pattern would then no longer match.
            self = FirstBundleHash().Match(text).Groups[1].Value;
            var at = text.IndexOf(from, StringComparison.Ordinal);
            // Replaces the first occurrence alone, and fills in the bundle's own hash where the
            // row says SELF.
            return text[..at] + to.Replace("SELF", self, StringComparison.Ordinal) + text[(at + from.Length)..];
        });
        // A failed match gives an empty group, which would turn the SELF row into a different
        // fault without notice.
        Assert.NotEmpty(self);
        var catalog = File.ReadAllBytes(Path.Combine(build.Folder, ContentCatalog.FileName));

        // The launcher reads a catalog whose signature checks out with this and nothing else.
        var refused = Assert.Throws<ContentException>(() => ContentCatalog.Parse(catalog));

        var (status, body) = await UploadAsync(m_Server.BaseUrl, Zip(build));
        Assert.True(status == 422, $"{fault}: the server answered {status} {body}");
        Assert.Contains(refused.Message, body);
        Assert.Empty(m_Server.Host.Releases.State.Current.Builds);
    }
}

/*
 * Edits the catalog of a small valid build, signs it again and offers the result to two judges:
 * the content system, through a local content server, and a release server, through an upload.
 * Both must refuse it, and the server's reason must appear within the content system's message.
 * Hostile lists the edits as text replacements, so they depend on the exact layout in which the
 * builder writes the catalog. Upload hides the asynchronous HTTP work from the test, which runs
 * synchronously.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using TestKit;

namespace Engine.Tests.ContentDelivery;

/// <summary>
/// Signed builds that say something no launcher can use: the content system refuses each catalog, and the release
/// server refuses the same build at upload with the same reason, so no channel can ever be put on it.
/// </summary>
public sealed partial class HostileBuildTests : ContentPlayerTest
{
    /// <summary>
    /// Has the form of a SHA-256 in hex but belongs to no bundle in the build, so an entry that
    /// uses it is well formed and wrong only in what it refers to.
    /// </summary>
    static readonly string s_OtherHash = new('b', 64);

    /// <summary>
    /// Finds a bundle's hash by its place directly before "assets", including the line break and
    /// indent; a change in the catalog's layout would stop it matching.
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
    public void The_release_server_refuses_what_the_content_system_refuses_and_says_the_same(string fault, string from, string to)
    {
        // The repeated note shrinks well, and the "unknown compression" case needs a catalog entry
        // that says zstd.
        using var build = new TestContent().Text("notes", string.Concat(Enumerable.Repeat("a note that packs well. ", 64)), "game").Build();
        build.ResignCatalog(text =>
        {
            // Guards the test itself: if the catalog no longer held this text, there would be
            // nothing to edit.
            Assert.Contains(from, text);
            var self = FirstBundleHash().Match(text).Groups[1].Value;
            // Only the first occurrence is replaced, so a single entry goes wrong even where the
            // text appears several times. SELF in the replacement becomes the hash of the first
            // bundle; the other rows do not contain it.
            var at = text.IndexOf(from, StringComparison.Ordinal);
            return text[..at] + to.Replace("SELF", self, StringComparison.Ordinal) + text[(at + from.Length)..];
        });

        using var content = ContentServer.Start(build.Folder);
        UseContent(content.Url);
        var update = Run(Engine.Content.UpdateCatalogs());
        Assert.Equal(ContentStatus.Failed, update.Status);
        var launcher = update.OperationException!.Message;

        var (status, server) = Upload(build);
        Assert.True(status == 422, $"{fault}: the server answered {status} {server}");
        // The server's reason is searched for inside the launcher's message, which may say more
        // around it.
        Assert.Contains(server, launcher, StringComparison.Ordinal);
    }

    /// <summary>Uploads the build's files as a zip to a release server of its own: the status and the refusal's reason.</summary>
    static (int Status, string Error) Upload(BuiltContent build) => Task.Run(() => UploadAsync(build)).GetAwaiter().GetResult();

    static async Task<(int Status, string Error)> UploadAsync(BuiltContent build)
    {
        await using var release = await ReleaseServer.StartAsync();
        using var zip = new MemoryStream();
        // The archive must be disposed before the bytes are read, because its central directory is
        // written only then; leaveOpen keeps the memory stream usable afterwards.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var file in Directory.EnumerateFiles(build.Folder, "*", SearchOption.AllDirectories))
            {
                // Zip entry names use forward slashes, whatever the platform's own separator is.
                var name = Path.GetRelativePath(build.Folder, file).Replace('\\', '/');
                // Takes only the catalog files and the files that count as sent, so that the
                // refusal is about the catalog and not about a stray file.
                if (name.StartsWith("catalog.", StringComparison.Ordinal) || BuildFiles.IsSentFilePath(name)) archive.CreateEntryFromFile(file, name);
            }
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, release.BaseUrl + ReleasePaths.PublishPath) { Content = new ByteArrayContent(zip.ToArray()) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ReleaseServer.Password);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // Read after the answer has arrived: a refused upload must leave no build registered.
        Assert.Empty(release.Host.Releases.State.Current.Builds);
        return ((int)response.StatusCode, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString() ?? "");
    }
}

using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Uploads a signed content build to a release server: its catalog, signature, check file and the files its
/// catalog lists (bundles, their compressed forms and patches; nothing else from the folder), as one zip to "/ops/api/builds" with the operator token.
/// The server checks everything again; this side only refuses a folder that is plainly not a build.
/// </summary>
public static class Publisher
{
    public const string PublishPath = ReleasePaths.PublishPath;

    /// <summary>What the server answered: the build's id and whether it is new.</summary>
    public sealed record Result(long Build, string Catalog, bool Added)
    {
        public override string ToString() => Added ? $"published build {Build} (catalog {Catalog})" : $"already published as build {Build} (catalog {Catalog})";
    }

    /// <exception cref="BuildException">The folder is not a build, the server cannot be reached, or it refused the build (its reason is in the message).</exception>
    public static async Task<Result> PublishAsync(string buildFolder, string serverUrl, string token, HttpClient? http = null, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(token)) throw new BuildException("no operator token was given");
        var catalogPath = Path.Combine(buildFolder, ContentCatalog.FileName);
        if (!File.Exists(catalogPath)) throw new BuildException($"{buildFolder} is not a content build: it has no {ContentCatalog.FileName}");
        ContentCatalog catalog;
        try { catalog = ContentCatalog.Parse(await File.ReadAllBytesAsync(catalogPath, cancel)); }
        catch (ContentException e) { throw new BuildException($"{catalogPath}: {e.Message}", e); }

        var zipPath = Path.Combine(Path.GetTempPath(), $"gravelorn-publish-{Guid.NewGuid():N}.zip");
        try
        {
            await using (var zipFile = File.Create(zipPath))
            await using (var zip = new ZipArchive(zipFile, ZipArchiveMode.Create))
            {
                Add(zip, buildFolder, ContentCatalog.FileName, required: true);
                Add(zip, buildFolder, ContentCatalog.SignatureFileName, required: true);
                Add(zip, buildFolder, ContentCatalog.HashFileName, required: false);
                foreach (var b in catalog.Bundles)
                {
                    Add(zip, buildFolder, ContentCatalog.BundleFolder + "/" + b.Name, required: true);
                    // What a host sends for it: the compressed file and the patches from earlier versions.
                    if (b.SentFile.Compression != BundleCompression.None) Add(zip, buildFolder, b.SentFile.PathFor(b), required: true);
                    foreach (var p in b.Patches) Add(zip, buildFolder, p.PathFor(b), required: true);
                }
            }
            var owned = http is null;
            http ??= new HttpClient { Timeout = TimeSpan.FromMinutes(30) };
            try
            {
                await using var body = File.OpenRead(zipPath);
                using var request = new HttpRequestMessage(HttpMethod.Post, serverUrl.TrimEnd('/') + PublishPath) { Content = new StreamContent(body) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Trim());
                using var response = await http.SendAsync(request, cancel);
                var text = await response.Content.ReadAsStringAsync(cancel);
                JsonElement json;
                try { json = JsonDocument.Parse(text).RootElement.Clone(); }
                catch (JsonException) { throw new BuildException($"the server answered {(int)response.StatusCode} without a JSON body: {Short(text)}"); }
                if (!response.IsSuccessStatusCode)
                    throw new BuildException($"the server refused the build ({(int)response.StatusCode}): " + (json.TryGetProperty("error", out var e) ? e.GetString() : Short(text)));
                return new Result(json.GetProperty("build").GetInt64(), json.GetProperty("catalog").GetString() ?? "", json.GetProperty("added").GetBoolean());
            }
            catch (HttpRequestException e) { throw new BuildException($"cannot reach {serverUrl}: {e.Message}", e); }
            finally { if (owned) http.Dispose(); }
        }
        finally { File.Delete(zipPath); }
    }

    static void Add(ZipArchive zip, string folder, string relative, bool required)
    {
        var path = Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            if (required) throw new BuildException($"{path} is missing from the build");
            return;
        }
        // Bundles are already as small as they get; storing them keeps the upload fast.
        zip.CreateEntryFromFile(path, relative, CompressionLevel.NoCompression);
    }

    static string Short(string text) => text.Length > 300 ? text[..300] + "..." : text;
}

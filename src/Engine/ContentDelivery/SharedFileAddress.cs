using System.Net;

namespace Engine.ContentDelivery;

// Where sent files are fetched: a release server names, in a header of its catalog answers, one address for every
// file by its own SHA-256, the same for every device and channel, so a cache in front holds one copy of each. A host
// that names none (a plain folder of a build) is read by the build's own paths.
internal sealed partial class BundleStore
{
    /// <summary>The response header of a catalog answer that names where the shared files are.</summary>
    public const string FilesLocationHeader = ReleasePaths.FilesLocationHeader;

    volatile string? m_FilesRoot;

    /// <summary>The address of the files by their hash, as the content server last named it in this run; null when it named none.</summary>
    public string? FilesRoot => m_FilesRoot;

    /// <summary>The address of a sent file: by its hash where the server named one, else by its path under <paramref name="remote"/>.</summary>
    string SentUrl(string remote, string path, string sha256)
        => m_FilesRoot is { } files && remote == m_Settings.RemoteUrl ? files + sha256 : JoinUrl(remote, path);

    /// <summary>
    /// Fetches the check file at <paramref name="url"/>, sending <paramref name="knownHash"/> as the catalog it already
    /// has; null when the server answers that this is still the one (304). Learns where the shared files are.
    /// </summary>
    public async Task<byte[]?> FetchCheckAsync(string url, string? knownHash, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (knownHash is { Length: > 0 }) request.Headers.TryAddWithoutValidation("If-None-Match", "\"" + knownHash + "\"");
        var (status, body, files) = await FetchSmallAsync(request, cancel).ConfigureAwait(false);
        m_FilesRoot = files is { Length: > 0 } && Uri.TryCreate(new Uri(url), files, out var root) && root.Scheme is "http" or "https"
            ? root.AbsoluteUri.EndsWith('/') ? root.AbsoluteUri : root.AbsoluteUri + "/"
            : null;
        return status == HttpStatusCode.NotModified ? null : body;
    }

    /// <summary>Fetches a small file (a catalog, its signature or check file) into memory.</summary>
    public async Task<byte[]> FetchSmallAsync(string url, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        return (await FetchSmallAsync(request, cancel).ConfigureAwait(false)).Body;
    }
}

namespace Engine.Addressables;

/// <summary>What bringing a missing bundle here sends: a patch from a bundle already here (its file in <see cref="PatchSource"/>), or the whole file.</summary>
internal readonly record struct BundleTransfer(CatalogPatch? Patch, string? PatchSource, long Bytes);

/// <summary>
/// Counts a download's bytes for its handle: bytes received, and changes to the planned total (a resume the
/// server did not honour, a patch given up for the whole file). Counts only go up, so a progress bar never goes back.
/// </summary>
internal sealed class DownloadProgress(Action<long> received, Action<long> resized)
{
    long m_Received, m_Resized;

    public void Received(long bytes)
    {
        Interlocked.Add(ref m_Received, bytes);
        received(bytes);
    }

    public void Resized(long bytes)
    {
        Interlocked.Add(ref m_Resized, bytes);
        resized(bytes);
    }

    /// <summary>Of a transfer planned at <paramref name="planned"/> bytes, what has not arrived yet.</summary>
    public long Outstanding(long planned) => planned + Interlocked.Read(ref m_Resized) - Interlocked.Read(ref m_Received);

    /// <summary>A count of its own that also counts here.</summary>
    public DownloadProgress Tally() => new(Received, Resized);
}

// Patches: a bundle's new version made from an earlier one already in the cache (or shipped with the program).
internal sealed partial class BundleStore
{
    string? FindPatchSource(CatalogPatch patch, LoadedCatalog from)
    {
        var name = ContentCatalog.BundleNameFor(patch.FromSha256);
        foreach (var folder in LocalRoots(from).Select(r => Path.Combine(r, ContentCatalog.BundleFolder)).Prepend(m_CacheBundles))
        {
            var path = Inside(folder, name);
            if (new FileInfo(path) is { Exists: true } fi && fi.Length == patch.FromSize) return path;
        }
        return null;
    }

    string PatchPartial(CatalogPatch patch, CatalogBundle bundle) => Path.Combine(m_Staging, CatalogPatch.FileNameFor(patch.FromSha256, bundle.Sha256) + ".part");

    async Task<string> PatchAsync(CatalogBundle bundle, CatalogPatch patch, string sourcePath, string remote, DownloadProgress progress, CancellationToken cancel)
    {
        // The bytes the patch is applied to are the bytes that were hashed: read once, checked, then used.
        byte[] reference;
        try { reference = await File.ReadAllBytesAsync(sourcePath, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new ContentException($"the bundle it starts from cannot be read from {sourcePath}: {e.Message}", e); }
        if (reference.LongLength != patch.FromSize || ContentCatalog.HashOf(reference) != patch.FromSha256)
        {
            // A damaged cached bundle is of no use to anyone; a shipped one is left to the install.
            if (Path.GetDirectoryName(sourcePath) == m_CacheBundles) TryDelete(sourcePath);
            throw new ContentException($"the bundle it starts from, {sourcePath}, does not match its SHA-256 {patch.FromSha256}");
        }
        var url = SentUrl(remote, patch.PathFor(bundle), patch.Sha256);
        var partial = PatchPartial(patch, bundle);
        var sent = new SentFile(BundleCompression.Zstd, patch.Size, patch.Sha256);
        return await FetchUnpackedAsync(bundle, $"the patch to bundle {bundle.Name}", url, partial, sent, reference, progress, cancel).ConfigureAwait(false);
    }
}

namespace Engine.ContentDelivery;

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
        return await FetchUnpackedAsync(bundle, $"the patch to bundle {bundle.Name}", url, partial, sent, reference, SentKind.Patch, progress, cancel).ConfigureAwait(false);
    }
}

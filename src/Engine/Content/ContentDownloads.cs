/*
 * Works out which bundles a set of keys needs, how many of their bytes are missing on this
 * machine, and fetches those. The size query and the download both initialize the catalogs, then
 * turn the keys into a duplicate-free bundle list. The size query only adds up; the download goes
 * through EnsureBundlesAsync, which asset loads also use.
 */
namespace Engine;

/// <summary>What keys still need from the content server, and bringing it to this machine.</summary>
internal sealed class ContentDownloads(ContentSystem system)
{
    public ContentHandle<long> GetDownloadSizeAsync(IEnumerable<object> keys)
    {
        // Copied before the operation starts, so later changes to the caller's sequence have no
        // effect, and a null sequence throws here instead of failing the handle.
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        return ContentOperation.Start<long>(system, "download size query", autoRelease: false, (_, _) =>
        {
            system.Catalogs.EnsureInitialized();
            long total = 0;
            foreach (var (bundle, from) in BundlesOf(list))
                if (system.Store().FindLocal(bundle, from) is null) total += bundle.Size;
            return Task.FromResult<Func<long>>(() => total);
        });
    }

    public ContentHandle<IReadOnlyList<ContentBundle>> DownloadDependenciesAsync(IEnumerable<object> keys, bool autoReleaseHandle)
    {
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        var what = list.Count == 1 ? $"download of key \"{list[0]}\"" : $"download of {list.Count} keys";
        return ContentOperation.Start<IReadOnlyList<ContentBundle>>(system, what, autoReleaseHandle, async (h, cancel) =>
        {
            system.Catalogs.EnsureInitialized();
            var bundles = await EnsureBundlesAsync(h, BundlesOf(list), cancel).ConfigureAwait(false);
            return () => bundles;
        });
    }

    /// <summary>
    /// Brings the bundles here (those already here are used as they are); the handle's download status counts
    /// the bytes of what was missing.
    /// </summary>
    public async Task<List<ContentBundle>> EnsureBundlesAsync(ContentHandle h, List<(CatalogBundle Bundle, LoadedCatalog From)> bundles, CancellationToken cancel)
    {
        var store = system.Store();
        var local = bundles.Select(b => store.FindLocal(b.Bundle, b.From)).ToArray();
        // The one lookup above decides both the total and what the loop fetches: for bundles of
        // 10, 20 and 30 bytes with the second already local, the total is 40.
        h.SetTotalBytes(bundles.Where((_, i) => local[i] is null).Sum(b => b.Bundle.Size));
        var result = new List<ContentBundle>(bundles.Count);
        for (int i = 0; i < bundles.Count; i++)
        {
            var (bundle, from) = bundles[i];
            var path = local[i] ?? await store.EnsureAsync(bundle, from, h.AddDownloaded, cancel).ConfigureAwait(false);
            // Input order is kept, because AssetLoader takes element 0 as the key's own bundle.
            result.Add(new ContentBundle(bundle, path, downloaded: local[i] is null));
        }
        if (local.Any(l => l is null)) system.Catalogs.BundlesArrived();
        return result;
    }

    List<(CatalogBundle Bundle, LoadedCatalog From)> BundlesOf(IEnumerable<object> keys)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<(CatalogBundle, LoadedCatalog)>();
        foreach (var key in keys)
        {
            var (from, entry) = system.Catalogs.Resolve(CatalogSet.KeyText(key, null), null);
            // A bundle shared by several keys is kept once, with the catalog that named it first;
            // names are content hashes, so equal names mean equal content. Keys needing b1, b2 and
            // b3, b2 give b1, b2, b3.
            foreach (var b in from.Catalog.BundlesOf(entry))
                if (seen.Add(b.Name)) result.Add((b, from));
        }
        return result;
    }
}

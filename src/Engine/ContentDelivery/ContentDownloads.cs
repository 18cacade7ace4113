/*
 * Turns content keys into the distinct bundles they need, then either sums the bytes still to
 * fetch or brings the bundles here. Both key-based methods start a ContentOperation, whose work
 * resolves and plans on the thread pool and whose finisher hands over the result on the main
 * thread. A null plan means nothing to fetch: it counts as zero bytes.
 */
namespace Engine.ContentDelivery;

/// <summary>What keys still need from the content server, and bringing it to this machine.</summary>
internal sealed class ContentDownloads(ContentSystem system)
{
    public ContentHandle<long> GetDownloadSizeAsync(IEnumerable<object> keys)
    {
        // Copied before the work starts, so the pool thread does not enumerate the caller's
        // sequence; null throws here to the caller instead of failing the handle.
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        return ContentOperation.Start<long>(system, "download size query", autoRelease: false, (_, _) =>
        {
            system.Catalogs.EnsureInitialized();
            long total = 0;
            foreach (var (bundle, from) in BundlesOf(list))
                total += system.Store().Plan(bundle, from)?.Bytes ?? 0;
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
    /// Brings the bundles here (those already here are used as they are), several at once; the handle's download
    /// status counts the bytes sent for what was missing (patch sizes where a patch is used).
    /// </summary>
    public async Task<List<ContentBundle>> EnsureBundlesAsync(ContentHandle h, List<(CatalogBundle Bundle, LoadedCatalog From)> bundles, CancellationToken cancel)
    {
        var store = system.Store();
        var plans = bundles.Select(b => store.Plan(b.Bundle, b.From)).ToArray();
        // Must come before the fetches, because it replaces the total that progress can add to.
        // Plans of 300 bytes, null and 200 bytes give 500.
        h.SetTotalBytes(plans.Sum(p => p?.Bytes ?? 0));
        var progress = new DownloadProgress(h.AddDownloaded, h.AddTotalBytes);
        var paths = await BundleFetcher.RunAsync(bundles.Count, system.Settings.MaxParallelDownloads, async (i, ct) =>
        {
            var (bundle, from) = bundles[i];
            // A bundle with no plan may still not be found locally; it is then planned again and
            // goes through EnsureAsync.
            return (plans[i] is null ? store.FindLocal(bundle, from) : null)
                   ?? await store.EnsureAsync(bundle, from, plans[i] ?? store.Plan(bundle, from) ?? default, progress, ct).ConfigureAwait(false);
        }, cancel).ConfigureAwait(false);
        system.Catalogs.BundlesArrived(bundles.Select(b => b.Bundle));
        // Bundles, plans and paths share one index, so the result keeps the input order.
        return bundles.Select((b, i) => new ContentBundle(b.Bundle, paths[i], downloaded: plans[i] is not null)).ToList();
    }

    List<(CatalogBundle Bundle, LoadedCatalog From)> BundlesOf(IEnumerable<object> keys)
    {
        // Keys needing x, y and y, z give x, y, z: y is taken once, with the first key's catalog.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<(CatalogBundle, LoadedCatalog)>();
        foreach (var key in keys)
        {
            var (from, entry) = system.Catalogs.Resolve(CatalogSet.KeyText(key, null), null);
            foreach (var b in from.Catalog.BundlesOf(entry))
                if (seen.Add(b.Name)) result.Add((b, from));
        }
        return result;
    }
}

using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine.ContentDelivery;

/// <summary>
/// Where bundles live on this machine and how missing ones arrive. The cache folder holds
/// <c>bundles/</c> (verified bundles only: a file enters it by one atomic move after its size and SHA-256
/// matched the signed catalog) and <c>staging/</c> (partial downloads, kept so the next attempt resumes them
/// with a range request). A cached bundle is hashed again the first time a run opens it for loading. Bundle
/// names are content hashes checked by the catalog, and every path is checked again to lie inside its folder.
/// </summary>
internal sealed partial class BundleStore : IDisposable
{
    const int k_BufferSize = 1 << 20;
    const long k_MaxSmallFile = 64L << 20;

    readonly ContentSettings m_Settings;
    readonly HttpClient m_Http;
    readonly string m_CacheBundles;
    readonly string m_Staging;
    readonly object m_Lock = new();
    readonly Dictionary<string, Task<string>> m_InFlight = new(StringComparer.Ordinal);
    readonly HashSet<string> m_VerifiedLocal = new(StringComparer.Ordinal);
    // Transfers at once over every operation: keys started together (the updater's last ones) share the width of one.
    readonly SemaphoreSlim m_Transfers;
    readonly DownloadTally m_Tally;

    public BundleStore(ContentSettings settings, DownloadTally tally)
    {
        m_Settings = settings;
        m_Tally = tally;
        CacheRoot = Path.GetFullPath(settings.CacheFolder);
        m_CacheBundles = Path.Combine(CacheRoot, ContentCatalog.BundleFolder);
        m_Staging = Path.Combine(CacheRoot, "staging");
        m_Transfers = new SemaphoreSlim(Math.Max(1, settings.MaxParallelDownloads));
        m_Http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = settings.Timeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public string CacheRoot { get; }

    // The transfer gate is not disposed: fetches still ending after a reset give their places back to it, and it holds
    // no wait handle.
    public void Dispose() => m_Http.Dispose();

    /// <summary><paramref name="name"/> inside <paramref name="folder"/>; refuses anything that would land elsewhere.</summary>
    public static string Inside(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!ContentCatalog.IsBundleName(name) || Path.GetDirectoryName(full) != root.TrimEnd(Path.DirectorySeparatorChar))
            throw new ContentException($"bundle name \"{name}\" would leave the folder {root}");
        return full;
    }

    /// <summary>The path of a usable copy of <paramref name="bundle"/> on this machine, or null.</summary>
    public string? FindLocal(CatalogBundle bundle, LoadedCatalog from)
    {
        var cached = Inside(m_CacheBundles, bundle.Name);
        if (new FileInfo(cached) is { Exists: true } ci && ci.Length == bundle.Size) return cached;
        foreach (var root in LocalRoots(from))
        {
            var path = Inside(Path.Combine(root, ContentCatalog.BundleFolder), bundle.Name);
            if (new FileInfo(path) is not { Exists: true } fi || fi.Length != bundle.Size) continue;
            lock (m_Lock) if (m_VerifiedLocal.Contains(path)) return path;
            // Shipped files are checked once per run: a damaged install must not feed wrong bytes.
            if (HashFile(path) != bundle.Sha256) continue;
            lock (m_Lock) m_VerifiedLocal.Add(path);
            return path;
        }
        return null;
    }

    IEnumerable<string> LocalRoots(LoadedCatalog from)
    {
        yield return m_Settings.BuiltInFolder;
        if (from.LocalRoot is { } r && Path.GetFullPath(r) != Path.GetFullPath(m_Settings.BuiltInFolder)) yield return r;
    }

    /// <summary>
    /// The path of <paramref name="found"/> once its bytes match the signed hash: a cached file is hashed the first
    /// time a run opens it for loading (the start-up check only compares sizes). A damaged cached copy is removed,
    /// said so in the log, and fetched again, so code and data never load from an unverified file.
    /// </summary>
    public async Task<string> OpenForLoadAsync(ContentBundle found, CatalogBundle bundle, LoadedCatalog from, DownloadProgress progress, CancellationToken cancel)
    {
        var path = found.Path;
        lock (m_Lock) if (m_VerifiedLocal.Contains(path)) return path;
        string actual;
        try { actual = HashFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new ContentException($"cannot read bundle {bundle.Name} at {path}: {e.Message}", e); }
        if (actual == bundle.Sha256)
        {
            lock (m_Lock) m_VerifiedLocal.Add(path);
            return path;
        }
        EngineLog.Warning($"[Content] the cached bundle {bundle.Name} is damaged (its SHA-256 is {actual}, the signed catalog says {bundle.Sha256}): it is removed and fetched again");
        TryDelete(path);
        m_Tally.Refetched();
        // The damaged copy is gone, so the plan is the whole bundle (no patch starts from it).
        var fresh = await EnsureAsync(bundle, from, Plan(bundle, from) ?? default, progress, cancel).ConfigureAwait(false);
        lock (m_Lock) if (m_VerifiedLocal.Contains(fresh)) return fresh;
        throw new ContentException($"bundle {bundle.Name} is damaged on this machine and could not be fetched again");
    }

    static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    /// <summary>What bringing <paramref name="bundle"/> here will send: null when it is here already, else a patch from a bundle on this machine or the whole file.</summary>
    public BundleTransfer? Plan(CatalogBundle bundle, LoadedCatalog from)
    {
        if (FindLocal(bundle, from) is not null) return null;
        var whole = bundle.SentFile.Size;
        foreach (var p in bundle.Patches.OrderBy(p => p.Size))
            if (p.Size < whole && FindPatchSource(p, from) is { } source) return new BundleTransfer(p, source, p.Size);
        return new BundleTransfer(null, null, whole);
    }

    /// <summary>
    /// Makes <paramref name="bundle"/> available and returns its path, downloading what <paramref name="plan"/> says
    /// when it is not here. <paramref name="progress"/> hears the bytes as they arrive, and any change to the planned total.
    /// </summary>
    public async Task<string> EnsureAsync(CatalogBundle bundle, LoadedCatalog from, BundleTransfer plan, DownloadProgress progress, CancellationToken cancel)
    {
        if (FindLocal(bundle, from) is { } local) return local;
        var remote = from.RemoteRoot ?? m_Settings.RemoteUrl;
        if (string.IsNullOrEmpty(remote))
            throw new ContentException($"bundle {bundle.Name} is not on this machine and no content server is configured");
        Task<string> task;
        bool mine = false;
        lock (m_Lock)
        {
            if (!m_InFlight.TryGetValue(bundle.Name, out task!))
            {
                task = FetchBundleAsync(bundle, remote, plan, progress, cancel);
                m_InFlight[bundle.Name] = task;
                mine = true;
            }
        }
        try
        {
            var path = await task.ConfigureAwait(false);
            if (!mine) progress.Received(plan.Bytes);
            return path;
        }
        catch (Exception e) when (mine && e is not OperationCanceledException)
        {
            m_Tally.Failed(e);
            throw;
        }
        finally
        {
            if (mine) lock (m_Lock) m_InFlight.Remove(bundle.Name);
        }
    }

    public static string JoinUrl(string root, string relative) => root.TrimEnd('/') + "/" + relative;

    async Task<string> FetchBundleAsync(CatalogBundle bundle, string remote, BundleTransfer plan, DownloadProgress progress, CancellationToken cancel)
    {
        await Task.Yield();
        await m_Transfers.WaitAsync(cancel).ConfigureAwait(false);
        try { return await TransferAsync(bundle, remote, plan, progress, cancel).ConfigureAwait(false); }
        finally { m_Transfers.Release(); }
    }

    async Task<string> TransferAsync(CatalogBundle bundle, string remote, BundleTransfer plan, DownloadProgress progress, CancellationToken cancel)
    {
        try
        {
            Directory.CreateDirectory(m_CacheBundles);
            Directory.CreateDirectory(m_Staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot write bundle {bundle.Name} to {m_Staging}: {e.Message}", e);
        }
        if (plan.Patch is { } patch)
        {
            var tally = progress.Tally();
            try { return await PatchAsync(bundle, patch, plan.PatchSource!, remote, tally, cancel).ConfigureAwait(false); }
            catch (ContentException e) when (!cancel.IsCancellationRequested)
            {
                EngineLog.Warning($"content: the patch to bundle {bundle.Name} from {patch.FromSha256} was not used ({e.Message}); fetching the whole bundle");
                TryDelete(PatchPartial(patch, bundle));
                // The patch's unsent bytes leave the total and the whole file's join it, so the total stays exact.
                progress.Resized(bundle.SentFile.Size - tally.Outstanding(patch.Size));
            }
        }
        return await WholeAsync(bundle, remote, progress, cancel).ConfigureAwait(false);
    }

    async Task<string> WholeAsync(CatalogBundle bundle, string remote, DownloadProgress progress, CancellationToken cancel)
    {
        var sent = bundle.SentFile;
        var url = SentUrl(remote, sent.PathFor(bundle), sent.Sha256);
        var what = $"bundle {bundle.Name}";
        if (sent.Compression == BundleCompression.None)
        {
            var partial = Path.Combine(m_Staging, bundle.Name + ".part");
            if (await HoldPartialAsync(what, partial, bundle, cancel).ConfigureAwait(false) is not { } file) return Inside(m_CacheBundles, bundle.Name);
            await FetchFileAsync(what, url, file, sent.Size, sent.Sha256, null, SentKind.Whole, progress, cancel).ConfigureAwait(false);
            // The partial is the bundle itself: moved while still held where the system allows an open file to move.
            if (OperatingSystem.IsWindows()) file.Dispose();
            try { return MoveIntoCache(bundle, partial); }
            finally { file.Dispose(); }
        }
        return await FetchUnpackedAsync(bundle, what, url, Path.Combine(m_Staging, bundle.Name + SentFile.ZstdExtension + ".part"), sent, null, SentKind.Compressed, progress, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Fetches a zstd file (kept in staging while incomplete, so a later attempt resumes it) and unpacks it as it
    /// arrives; the unpacked bundle enters the cache only once both the sent file and the bundle match the catalog.
    /// </summary>
    async Task<string> FetchUnpackedAsync(CatalogBundle bundle, string what, string url, string partial, SentFile sent, byte[]? reference, SentKind kind, DownloadProgress progress, CancellationToken cancel)
    {
        // The partial is held first: while it is, no other run on this cache works on this bundle's files.
        if (await HoldPartialAsync(what, partial, bundle, cancel).ConfigureAwait(false) is not { } file) return Inside(m_CacheBundles, bundle.Name);
        var unpacked = Path.Combine(m_Staging, bundle.Name + ".unpack");
        var unpacker = new BundleUnpacker(unpacked, bundle.Size, what, reference);
        try
        {
            await FetchFileAsync(what, url, file, sent.Size, sent.Sha256, unpacker, kind, progress, cancel).ConfigureAwait(false);
            var actual = await unpacker.FinishAsync().ConfigureAwait(false);
            if (actual != bundle.Sha256)
                throw DownloadTally.Because("verify", new ContentException($"{what} from {url} has wrong bytes: it unpacks to SHA-256 {actual}, the signed catalog says {bundle.Sha256}"));
        }
        catch
        {
            // Bytes the unpacker refused (another file, a bomb) must not be resumed by the next run, nor a sent file
            // that arrived whole but does not unpack.
            var refused = unpacker.Refused;
            await file.DisposeAsync().ConfigureAwait(false);
            await unpacker.AbandonAsync().ConfigureAwait(false);
            if (refused || File.Exists(partial) && new FileInfo(partial).Length >= sent.Size) TryDelete(partial);
            throw;
        }
        // Held until the unpacked bundle is in the cache: a run waiting for the partial then finds it there.
        try { return MoveIntoCache(bundle, unpacked); }
        finally
        {
            await file.DisposeAsync().ConfigureAwait(false);
            TryDelete(partial);
        }
    }

    string MoveIntoCache(CatalogBundle bundle, string verified)
    {
        var final = Inside(m_CacheBundles, bundle.Name);
        try { File.Move(verified, final, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(verified);
            throw new ContentException($"cannot move bundle {bundle.Name} into the cache {final}: {e.Message}", e);
        }
        lock (m_Lock) m_VerifiedLocal.Add(final);
        return final;
    }

    /// <summary>
    /// Brings the file at <paramref name="url"/> into the partial download <paramref name="held"/>, resuming what an earlier attempt
    /// left there, and checks its size and SHA-256. Every byte of it, old and new, also goes to
    /// <paramref name="unpacker"/> when one is given. On a failure it closes <paramref name="held"/>; on success the
    /// caller keeps holding it until the bundle is in the cache, so that another run on this cache waiting for it
    /// never starts on the same files meanwhile.
    /// </summary>
    async Task FetchFileAsync(string what, string url, FileStream held, long size, string sha256, BundleUnpacker? unpacker, SentKind kind, DownloadProgress progress, CancellationToken cancel)
    {
        FileStream? file = held;
        var partial = held.Name;
        try
        {
            long have;
            try
            {
                have = file.Length;
                if (have > size) { file.SetLength(0); have = 0; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"cannot write {what} to {partial}: {e.Message}", e);
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (have < size) await FetchIntoAsync(what, url, file, size, hash, have, unpacker, kind, progress, cancel).ConfigureAwait(false);
            else await ReplayAsync(file, have, hash, unpacker, progress, cancel).ConfigureAwait(false);
            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            try { await file.FlushAsync(cancel).ConfigureAwait(false); }
            catch (IOException e) { throw new ContentException($"cannot write {what} to {partial}: {e.Message}", e); }
            if (actual == sha256)
            {
                file = null;
                return;
            }
            throw Discard(DownloadTally.Because("verify", new ContentException($"{what} from {url} has wrong bytes: its SHA-256 is {actual}, the signed catalog says {sha256}")));
        }
        catch (ContentException e) when (e.Data.Contains("discard"))
        {
            file?.Dispose(); file = null;
            TryDelete(partial);
            throw;
        }
        finally
        {
            if (file is not null)
            {
                // A failure before any byte arrived (an error status, a refused connection) leaves no empty partial file.
                bool empty;
                try { empty = file.Length == 0; }
                catch (IOException) { empty = false; }
                file.Dispose();
                if (empty) TryDelete(partial);
            }
        }
    }

    /// <summary>
    /// Opens the partial download (creating it) and holds it against other runs on this cache. While another run
    /// holds it, this one waits; null when that run has meanwhile put the bundle into the cache.
    /// </summary>
    async Task<FileStream?> HoldPartialAsync(string what, string partial, CatalogBundle bundle, CancellationToken cancel)
    {
        var waited = false;
        while (true)
        {
            try
            {
                var file = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan);
                if (waited && new FileInfo(Inside(m_CacheBundles, bundle.Name)) is { Exists: true } done && done.Length == bundle.Size)
                {
                    file.Dispose();
                    TryDelete(partial);
                    EngineLog.Info($"[Content] {what} was brought into the cache by the other run");
                    return null;
                }
                return file;
            }
            catch (IOException e) when (e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 32 or 33 or 35)
            {
                // Locked (EAGAIN, EWOULDBLOCK, a sharing or lock violation): another launcher on this cache fetches it.
                if (!waited) EngineLog.Info($"[Content] {what} is being fetched by another run on this cache; waiting for it");
                waited = true;
                await Task.Delay(100, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"cannot write {what} to {partial}: {e.Message}", e);
            }
        }
    }

    /// <summary>A resume: the bytes already on disk count towards the hash, the unpacker and the progress.</summary>
    static async Task ReplayAsync(FileStream file, long have, IncrementalHash hash, BundleUnpacker? unpacker, DownloadProgress progress, CancellationToken cancel)
    {
        file.Position = 0;
        var buf = new byte[1 << 16];
        long left = have;
        while (left > 0)
        {
            int n = await file.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, left)), cancel).ConfigureAwait(false);
            if (n == 0) break;
            hash.AppendData(buf, 0, n);
            if (unpacker is not null) await Push(unpacker, buf.AsMemory(0, n), cancel).ConfigureAwait(false);
            left -= n;
        }
        progress.Received(have);
    }

    static async ValueTask Push(BundleUnpacker unpacker, ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        try { await unpacker.PushAsync(bytes, cancel).ConfigureAwait(false); }
        catch (ContentException e) { throw Discard(e); }
    }

    /// <summary>Streams the rest of the file into <paramref name="file"/>, after the bytes already there.</summary>
    async Task FetchIntoAsync(string what, string url, FileStream file, long size, IncrementalHash hash, long have, BundleUnpacker? unpacker, SentKind kind, DownloadProgress progress, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(m_Settings.Timeout);
        HttpResponseMessage response;
        try { response = await m_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        { throw DownloadTally.Because("timeout", new ContentException($"the content server did not answer for {url} within {Seconds(m_Settings.Timeout)} (time-out)")); }
        catch (HttpRequestException e)
        { throw new ContentException($"cannot reach the content server for {url}: {e.Message}", e); }
        using (response)
        {
            // The length the server gives its file: another file than the catalog's is refused before a byte is kept.
            var total = response.StatusCode == HttpStatusCode.PartialContent ? response.Content.Headers.ContentRange?.Length
                : response.IsSuccessStatusCode ? response.Content.Headers.ContentLength : null;
            if (total is { } t && t != size)
                throw Discard(DownloadTally.Because("verify", new ContentException($"{what} from {url} has wrong bytes: the server's file is {t} bytes, the signed catalog says {size}")));
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                if (response.Content.Headers.ContentRange?.From != have)
                    throw Discard(new ContentException($"the content server answered a range of {url} that does not start at byte {have}"));
                // Counted only now: had the server ignored the range, these bytes would come again.
                await ReplayAsync(file, have, hash, unpacker, progress, cancel).ConfigureAwait(false);
            }
            else if (response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.PartialContent)
            {
                if (have > 0)
                {
                    // The server ignored the range: start over.
                    SetLength(file, what, 0);
                    have = 0;
                }
            }
            else
                throw DownloadTally.Because("http", new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for {url}"));

            file.Position = have;
            Stream body;
            try { body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
            { throw DownloadTally.Because("network", new ContentException($"the download of {url} broke off before its body: {e.Message}", e)); }
            await using (body.ConfigureAwait(false))
            {
                // Two buffers: the next read is already under way while the last one is hashed and written. No larger
                // than what is left to come, so many small bundles do not each cost two large buffers.
                int bufferSize = (int)Math.Min(k_BufferSize, size - have);
                var a = new byte[bufferSize];
                var b = new byte[bufferSize];
                timer.CancelAfter(m_Settings.Timeout);
                var read = body.ReadAsync(a, timer.Token).AsTask();
                try
                {
                    while (true)
                    {
                        int n;
                        try { n = await read.ConfigureAwait(false); }
                        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                        { throw DownloadTally.Because("timeout", new ContentException($"the download of {url} stalled: no data for {Seconds(m_Settings.Timeout)} after {have} of {size} bytes (time-out)")); }
                        catch (Exception e) when (e is HttpRequestException or IOException)
                        { throw DownloadTally.Because("network", new ContentException($"the body of {url} was cut short: the connection broke off after {have} of {size} bytes ({e.Message})", e)); }
                        if (n == 0) break;
                        if (have + n > size)
                            throw Discard(DownloadTally.Because("verify", new ContentException($"{what} from {url} has wrong bytes: the server sent more than the {size} bytes of the signed catalog")));
                        timer.CancelAfter(m_Settings.Timeout);
                        read = body.ReadAsync(b, timer.Token).AsTask();
                        // The unpacker copies the bytes, so it starts on them while they are hashed and written here.
                        if (unpacker is not null) await Push(unpacker, a.AsMemory(0, n), cancel).ConfigureAwait(false);
                        try
                        {
                            hash.AppendData(a, 0, n);
                            file.Write(a, 0, n);
                        }
                        catch (IOException e)
                        {
                            throw Discard(new ContentException($"cannot write {what} to {file.Name}: {e.Message}", e));
                        }
                        have += n;
                        m_Tally.Received(kind, n);
                        progress.Received(n);
                        (a, b) = (b, a);
                    }
                }
                catch
                {
                    _ = read.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                    throw;
                }
            }
        }
        // The body ended as the server meant it to (a broken connection throws above): its file is shorter.
        if (have < size)
            throw Discard(DownloadTally.Because("verify", new ContentException($"{what} from {url} has wrong bytes: the server's file ended after {have} of the {size} bytes of the signed catalog")));
    }

    static void SetLength(FileStream file, string what, long length)
    {
        try { file.SetLength(length); }
        catch (IOException e) { throw Discard(new ContentException($"cannot write {what} to {file.Name}: {e.Message}", e)); }
    }

    static ContentException Discard(ContentException e)
    {
        e.Data["discard"] = true;
        return e;
    }

    /// <summary>Deletes a cache file; a delete that fails leaves a warning, never an exception.</summary>
    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"[Content] could not delete '{path}': {e.Message}"); }
    }

    static string Seconds(TimeSpan t) => string.Create(CultureInfo.InvariantCulture, $"{t.TotalSeconds:0.###} s");

    // A small answer into memory: its status (a 304 has no body), body and the shared files' address it names.
    async Task<(HttpStatusCode Status, byte[] Body, string? FilesLocation)> FetchSmallAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        try { return await FetchSmallOnceAsync(request, cancel).ConfigureAwait(false); }
        catch (ContentException e)
        {
            m_Tally.Failed(e);
            throw;
        }
    }

    async Task<(HttpStatusCode Status, byte[] Body, string? FilesLocation)> FetchSmallOnceAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var url = request.RequestUri!.ToString();
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(m_Settings.Timeout);
        try
        {
            using var response = await m_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var files = response.Headers.TryGetValues(FilesLocationHeader, out var v) ? v.FirstOrDefault() : null;
            if (response.StatusCode == HttpStatusCode.NotModified) return (response.StatusCode, [], files);
            if (!response.IsSuccessStatusCode)
                throw DownloadTally.Because("http", new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for {url}"));
            if (response.Content.Headers.ContentLength is > k_MaxSmallFile)
                throw new ContentException($"{url} is larger than {k_MaxSmallFile} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[1 << 16];
            while (true)
            {
                timer.CancelAfter(m_Settings.Timeout);
                int n = await body.ReadAsync(buf, timer.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > k_MaxSmallFile) throw new ContentException($"{url} is larger than {k_MaxSmallFile} bytes");
                ms.Write(buf, 0, n);
            }
            if (response.Content.Headers.ContentLength is { } expected && expected != ms.Length)
                throw DownloadTally.Because("network", new ContentException($"the body of {url} was cut short: {ms.Length} of {expected} bytes arrived"));
            return (response.StatusCode, ms.ToArray(), files);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        { throw DownloadTally.Because("timeout", new ContentException($"the content server did not deliver {url} within {Seconds(m_Settings.Timeout)} (time-out)")); }
        catch (HttpRequestException e)
        { throw new ContentException($"cannot reach the content server for {url}: {e.Message}", e); }
        catch (IOException e)
        { throw DownloadTally.Because("network", new ContentException($"the download of {url} broke off: {e.Message}", e)); }
    }
}

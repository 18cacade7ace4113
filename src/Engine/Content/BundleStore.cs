/*
 * Turns a bundle entry of a signed catalog into a file path on this machine. EnsureAsync asks
 * FindLocal for a copy in the cache or a shipped folder and, failing that, runs DownloadAsync,
 * which resumes or starts a partial file, has FetchIntoAsync stream the rest and moves the result
 * into the cache once its hash matches. OpenForLoadAsync comes after that, just before a bundle is
 * read, and hashes a path not yet proven in this run. Both routes share the set of proven paths
 * and the table of running downloads, guarded by one lock. FetchSmallAsync serves small files from
 * memory alone.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Where bundles live on this machine and how missing ones arrive. The cache folder holds
/// <c>bundles/</c> (verified bundles only: a file enters it by one atomic move after its size and SHA-256
/// matched the signed catalog) and <c>staging/</c> (partial downloads, kept so the next attempt resumes them
/// with a range request). A cached bundle is hashed again the first time a run opens it for loading. Bundle
/// names are content hashes checked by the catalog, and every path is checked again to lie inside its folder.
/// </summary>
internal sealed class BundleStore : IDisposable
{
    /// <summary>
    /// 1 MiB, the size of each of the two buffers a running download holds.
    /// </summary>
    const int k_BufferSize = 1 << 20;
    /// <summary>
    /// 64 MiB (67,108,864 bytes), the most FetchSmallAsync will hold in memory for one file.
    /// </summary>
    const long k_MaxSmallFile = 64L << 20;

    readonly ContentSettings m_Settings;
    readonly HttpClient m_Http;
    readonly string m_CacheBundles;
    readonly string m_Staging;
    /// <summary>
    /// Guards m_InFlight and m_VerifiedLocal. It is held only for short lookups and changes, never
    /// while hashing a file or awaiting.
    /// </summary>
    readonly object m_Lock = new();
    /// <summary>
    /// Running downloads by bundle name, so that a second caller awaits the first one's task
    /// instead of writing to the same partial file.
    /// </summary>
    readonly Dictionary<string, Task<string>> m_InFlight = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths, shipped or cached, whose bytes matched the signed hash during this store's life.
    /// A path missing here has not been proven, even if its size is right.
    /// </summary>
    readonly HashSet<string> m_VerifiedLocal = new(StringComparer.Ordinal);

    public BundleStore(ContentSettings settings)
    {
        m_Settings = settings;
        CacheRoot = Path.GetFullPath(settings.CacheFolder);
        m_CacheBundles = Path.Combine(CacheRoot, ContentCatalog.BundleFolder);
        m_Staging = Path.Combine(CacheRoot, "staging");
        // The client's overall time-out is off because a large bundle may rightly take long; each
        // request sets its own timer instead. Decompression is off so that the bytes counted,
        // hashed and asked for by range are the very bytes the server sent.
        m_Http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = settings.Timeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public string CacheRoot { get; }

    public void Dispose() => m_Http.Dispose();

    /// <summary><paramref name="name"/> inside <paramref name="folder"/>; refuses anything that would land elsewhere.</summary>
    public static string Inside(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        // Comparing the parent folder catches names that climb out or add a level: "../x" resolves
        // to a parent above the root. The root loses its trailing separator first, because
        // GetDirectoryName returns none.
        if (!ContentCatalog.IsBundleName(name) || Path.GetDirectoryName(full) != root.TrimEnd(Path.DirectorySeparatorChar))
            throw new ContentException($"bundle name \"{name}\" would leave the folder {root}");
        return full;
    }

    /// <summary>The path of a usable copy of <paramref name="bundle"/> on this machine, or null.</summary>
    public string? FindLocal(CatalogBundle bundle, LoadedCatalog from)
    {
        var cached = Inside(m_CacheBundles, bundle.Name);
        // Only the size is compared here, so the returned path may still hold damaged bytes;
        // OpenForLoadAsync hashes it before use. A file of another size is passed over, and a
        // later download overwrites it.
        if (new FileInfo(cached) is { Exists: true } ci && ci.Length == bundle.Size) return cached;
        foreach (var root in LocalRoots(from))
        {
            var path = Inside(Path.Combine(root, ContentCatalog.BundleFolder), bundle.Name);
            if (new FileInfo(path) is not { Exists: true } fi || fi.Length != bundle.Size) continue;
            // The hash below runs outside the lock, so two callers may hash the same file at once;
            // the second add to the set changes nothing.
            lock (m_Lock) if (m_VerifiedLocal.Contains(path)) return path;
            // Shipped files are checked once per run: a damaged install must not feed wrong bytes.
            if (HashFile(path) != bundle.Sha256) continue;
            lock (m_Lock) m_VerifiedLocal.Add(path);
            return path;
        }
        return null;
    }

    /// <summary>
    /// The built-in folder comes first, then the catalog's own folder unless both resolve to the
    /// same path, which would mean hashing a bad file twice.
    /// </summary>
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
    public async Task<string> OpenForLoadAsync(ContentBundle found, CatalogBundle bundle, LoadedCatalog from, Action<long> progress, CancellationToken cancel)
    {
        var path = found.Path;
        // Each path is hashed at most once if it matches: files proven by FindLocal, by a finished
        // download or by an earlier load return here.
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
        // This may come back with a shipped copy or a new download; both enter m_VerifiedLocal on
        // the way.
        var fresh = await EnsureAsync(bundle, from, progress, cancel).ConfigureAwait(false);
        // If the damaged file could not be deleted, FindLocal finds it again by its size and
        // EnsureAsync returns the same unproven path. Asking the set rather than trusting the
        // returned path catches that case.
        lock (m_Lock) if (m_VerifiedLocal.Contains(fresh)) return fresh;
        throw new ContentException($"bundle {bundle.Name} is damaged on this machine and could not be fetched again");
    }

    /// <summary>
    /// Gives lowercase hex, the form compared character by character with the catalog's hash. The
    /// file is streamed, so its size does not matter for memory.
    /// </summary>
    static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    /// <summary>
    /// Makes <paramref name="bundle"/> available and returns its path, downloading it when it is not here.
    /// <paramref name="progress"/> gets byte deltas as they arrive (negative when a resume had to start over).
    /// </summary>
    public async Task<string> EnsureAsync(CatalogBundle bundle, LoadedCatalog from, Action<long> progress, CancellationToken cancel)
    {
        if (FindLocal(bundle, from) is { } local) return local;
        // A catalog that names its own remote root takes its bundles from there; the configured
        // URL serves the others.
        var remote = from.RemoteRoot ?? m_Settings.RemoteUrl;
        if (string.IsNullOrEmpty(remote))
            throw new ContentException($"bundle {bundle.Name} is not on this machine and no content server is configured");
        Task<string> task;
        bool mine = false;
        // Looking up and registering happen under one lock, so two callers cannot both start a
        // download of the same bundle.
        lock (m_Lock)
        {
            if (!m_InFlight.TryGetValue(bundle.Name, out task!))
            {
                task = DownloadAsync(bundle, JoinUrl(remote, ContentCatalog.BundleFolder + "/" + bundle.Name), progress, cancel);
                m_InFlight[bundle.Name] = task;
                mine = true;
            }
        }
        try
        {
            var path = await task.ConfigureAwait(false);
            // The byte deltas went to the caller that started the download, so one that joined it
            // reports the whole size in one step at the end.
            if (!mine) progress(bundle.Size);
            return path;
        }
        finally
        {
            // Only the starter removes the entry, and it does so after a failure too, so that a
            // later call tries again instead of getting the old failed task.
            if (mine) lock (m_Lock) m_InFlight.Remove(bundle.Name);
        }
    }

    /// <summary>
    /// Exactly one slash joins the parts: "r/" and "a/b" give "r/a/b".
    /// </summary>
    public static string JoinUrl(string root, string relative) => root.TrimEnd('/') + "/" + relative;

    async Task<string> DownloadAsync(CatalogBundle bundle, string url, Action<long> progress, CancellationToken cancel)
    {
        // The caller holds m_Lock while it starts this method. Yielding first hands the task back
        // at once, so no file or network work runs under the lock.
        await Task.Yield();
        // Inside also checks the name, which the partial path on the next line relies on.
        var final = Inside(m_CacheBundles, bundle.Name);
        var partial = Path.Combine(m_Staging, bundle.Name + ".part");
        long have = 0;
        FileStream? file = null;
        try
        {
            try
            {
                Directory.CreateDirectory(m_CacheBundles);
                Directory.CreateDirectory(m_Staging);
                // FileShare.None keeps others from opening the partial file meanwhile, and a
                // buffer size of 1 turns off FileStream's own buffering, as the writes are already
                // large blocks.
                file = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan);
                have = file.Length;
                // A partial file longer than the signed size cannot be the start of the right
                // bundle, so it is emptied and fetched from byte 0.
                if (have > bundle.Size) { file.SetLength(0); have = 0; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"cannot write bundle {bundle.Name} to {partial}: {e.Message}", e);
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (have > 0)
            {
                // Resume: the bytes already on disk count towards the hash and the progress.
                file.Position = 0;
                var buf = new byte[1 << 16];
                long left = have;
                while (left > 0)
                {
                    int n = await file.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, left)), cancel).ConfigureAwait(false);
                    if (n == 0) break;
                    hash.AppendData(buf, 0, n);
                    left -= n;
                }
                // Keeps the sum of the deltas equal to the bundle size: with 40 of 100 bytes on
                // disk, 40 is reported here and 60 during the fetch.
                progress(have);
            }
            // A partial file that is already full, left by a run that stopped before the move,
            // needs no request and goes straight to the hash check.
            if (have < bundle.Size)
            {
                have = await FetchIntoAsync(bundle, url, file, hash, have, progress, cancel).ConfigureAwait(false);
            }
            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            try { await file.FlushAsync(cancel).ConfigureAwait(false); }
            catch (IOException e) { throw new ContentException($"cannot write bundle {bundle.Name} to {partial}: {e.Message}", e); }
            // The file must be closed before it can be moved or deleted, since it was opened
            // without sharing. Setting it to null tells the finally block that nothing is left to
            // close.
            await file.DisposeAsync().ConfigureAwait(false);
            file = null;
            if (actual != bundle.Sha256)
            {
                // Kept, these bytes would be resumed by the next attempt and fail the same way.
                TryDelete(partial);
                throw new ContentException($"bundle {bundle.Name} from {url} has wrong bytes: its SHA-256 is {actual}, the signed catalog says {bundle.Sha256}");
            }
            try { File.Move(partial, final, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(partial);
                throw new ContentException($"cannot move bundle {bundle.Name} into the cache {final}: {e.Message}", e);
            }
            // The bytes were hashed as they arrived, so OpenForLoadAsync need not read the file
            // again.
            lock (m_Lock) m_VerifiedLocal.Add(final);
            return final;
        }
        catch (ContentException e) when (e.Data.Contains("discard"))
        {
            // Failures marked by Discard mean the partial file cannot be built on. It is closed
            // first so that the delete can succeed.
            file?.Dispose(); file = null;
            TryDelete(partial);
            throw;
        }
        finally
        {
            // Reached with an open file after a time-out, a cut connection or a cancellation.
            // Whatever arrived stays on disk for the next attempt to resume.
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

    /// <summary>Streams the rest of the bundle into <paramref name="file"/>; returns the bytes on disk afterwards.</summary>
    async Task<long> FetchIntoAsync(CatalogBundle bundle, string url, FileStream file, IncrementalHash hash, long have, Action<long> progress, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range: with 40 bytes on disk it asks for byte 40 to the end.
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        // Fires on the caller's cancellation or on the time-out. The catch filters tell them apart
        // by looking at the caller's token: a time-out becomes a ContentException, a real
        // cancellation passes through.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(m_Settings.Timeout);
        HttpResponseMessage response;
        try { response = await m_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        { throw new ContentException($"the content server did not answer for {url} within {Seconds(m_Settings.Timeout)} (time-out)"); }
        catch (HttpRequestException e)
        { throw new ContentException($"cannot reach the content server for {url}: {e.Message}", e); }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                // Bytes from any other offset would be appended in the wrong place, so the partial
                // file is dropped and the next attempt starts at 0.
                if (response.Content.Headers.ContentRange?.From != have)
                    throw Discard(new ContentException($"the content server answered a range of {url} that does not start at byte {have}"));
            }
            else if (response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.PartialContent)
            {
                if (have > 0)
                {
                    // The server ignored the range: start over.
                    progress(-have);
                    // Called only to reset the hash. Progress, hash, file length and count must
                    // all return to zero together, or the final hash would cover bytes that are no
                    // longer in the file.
                    hash.GetHashAndReset();
                    SetLength(file, bundle, 0);
                    have = 0;
                }
            }
            else
                throw new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for {url}");

            file.Position = have;
            Stream body;
            try { body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
            { throw new ContentException($"the download of {url} broke off before its body: {e.Message}", e); }
            await using (body.ConfigureAwait(false))
            {
                // Two buffers: the next read is already under way while the last one is hashed and written.
                var a = new byte[k_BufferSize];
                var b = new byte[k_BufferSize];
                timer.CancelAfter(m_Settings.Timeout);
                var read = body.ReadAsync(a, timer.Token).AsTask();
                while (true)
                {
                    int n;
                    try { n = await read.ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    { throw new ContentException($"the download of {url} stalled: no data for {Seconds(m_Settings.Timeout)} after {have} of {bundle.Size} bytes (time-out)"); }
                    catch (Exception e) when (e is HttpRequestException or IOException)
                    { throw new ContentException($"the body of {url} was cut short: the connection broke off after {have} of {bundle.Size} bytes ({e.Message})", e); }
                    if (n == 0) break;
                    // Checked before writing, so the file never grows past the signed size.
                    if (have + n > bundle.Size)
                        throw Discard(new ContentException($"bundle {bundle.Name} from {url} has wrong bytes: the server sent more than the {bundle.Size} bytes of the signed catalog"));
                    // Restarting the timer for each read makes the time-out a limit on silence,
                    // not on the whole download.
                    timer.CancelAfter(m_Settings.Timeout);
                    // This read fills b while a is hashed and written below; the swap at the end
                    // of the loop makes b the block to process next.
                    read = body.ReadAsync(b, timer.Token).AsTask();
                    try
                    {
                        hash.AppendData(a, 0, n);
                        file.Write(a, 0, n);
                    }
                    catch (IOException e)
                    {
                        // The read already under way is abandoned here; looking at its exception
                        // keeps it from surfacing later as an unobserved task exception.
                        _ = read.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                        throw Discard(new ContentException($"cannot write bundle {bundle.Name} to {file.Name}: {e.Message}", e));
                    }
                    have += n;
                    progress(n);
                    (a, b) = (b, a);
                }
            }
        }
        // Not marked for discard: the bytes that arrived are a good start, and the next attempt
        // resumes after them.
        if (have < bundle.Size)
            throw new ContentException($"the body of {url} was cut short: {have} of {bundle.Size} bytes arrived");
        return have;
    }

    static void SetLength(FileStream file, CatalogBundle bundle, long length)
    {
        try { file.SetLength(length); }
        catch (IOException e) { throw Discard(new ContentException($"cannot write bundle {bundle.Name} to {file.Name}: {e.Message}", e)); }
    }

    /// <summary>
    /// Marks the exception so that DownloadAsync deletes the partial file instead of keeping it.
    /// Only the presence of the key is tested, not its value.
    /// </summary>
    static ContentException Discard(ContentException e)
    {
        e.Data["discard"] = true;
        return e;
    }

    /// <summary>
    /// Best effort: a file that is locked or protected simply stays, so callers must not take its
    /// absence for granted.
    /// </summary>
    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0.###} s";

    /// <summary>Fetches a small file (a catalog, its signature or check file) into memory.</summary>
    public async Task<byte[]> FetchSmallAsync(string url, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(m_Settings.Timeout);
        try
        {
            using var response = await m_Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
            // Refuses early when the server states a length. Without that header the comparison is
            // false, and the running total in the loop enforces the limit.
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
            // A stated length must match exactly, so a body that ended early is not passed on as a
            // whole file.
            if (response.Content.Headers.ContentLength is { } expected && expected != ms.Length)
                throw new ContentException($"the body of {url} was cut short: {ms.Length} of {expected} bytes arrived");
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        { throw new ContentException($"the content server did not deliver {url} within {Seconds(m_Settings.Timeout)} (time-out)"); }
        catch (HttpRequestException e)
        { throw new ContentException($"cannot reach the content server for {url}: {e.Message}", e); }
        catch (IOException e)
        { throw new ContentException($"the download of {url} broke off: {e.Message}", e); }
    }
}

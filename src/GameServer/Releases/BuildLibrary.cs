using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using GameServer.Files;
using GameServer.Store;

namespace GameServer.Releases;

/// <summary>
/// The build files, each under its own name in "objects/": a sent file (whole bundle, compressed bundle, patch) and a
/// catalog under their SHA-256, a catalog's signature under the catalog's hash with ".sig". A name holds one content
/// for ever, so the same bundle built at two levels sends two files that never collide. With a shared store
/// (PostgreSQL) the files live there and "objects/" is this instance's cache of them, filled on first use and safe to
/// lose; without one (SQLite, a single instance) "objects/" is where they live.
/// </summary>
public sealed class BuildLibrary
{
    const long k_MaxCatalog = 64L << 20;
    readonly string m_Root;
    const string k_LockFile = "in-use";
    readonly ServerLog m_Log;
    readonly ISharedFileStore? m_Shared;
    readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, (string Sha256, long Size)>> m_FilesOf = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<Task<string?>>> m_Filling = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the library in <paramref name="folder"/>, removing uploads that a stopped server left half done;
    /// <paramref name="shared"/> is the store every instance reaches, or null when this folder is the store.
    /// </summary>
    public BuildLibrary(string folder, ServerLog log, ISharedFileStore? shared = null)
    {
        m_Log = log;
        Directory.CreateDirectory(Path.Combine(folder, "objects"));
        Directory.CreateDirectory(Path.Combine(folder, "incoming"));
        m_Root = ContainedFiles.RealFolder(folder);
        m_Shared = shared;
        RemoveLeftovers();
        AdoptEarlierLayout();
    }

    public string Folder => m_Root;

    string Objects => Path.Combine(m_Root, "objects");
    string Incoming => Path.Combine(m_Root, "incoming");

    /// <summary>
    /// A verified build ready to record: its catalog hash, total size and bundle count, and what this upload added
    /// to the library (taken out again by <see cref="Withdraw"/> when the build cannot be recorded).
    /// </summary>
    public sealed record Accepted(string CatalogHash, long Size, int Bundles, IReadOnlyList<string> AddedFiles, bool AddedCatalog);

    /// <summary>
    /// Checks an uploaded build (a zip of catalog.json, catalog.sig, an optional catalog.hash and the files the
    /// catalog lists: bundles/&lt;name&gt;, bundles/&lt;name&gt;.zst, patches/&lt;from&gt;_&lt;to&gt;.patch) against
    /// <paramref name="publicKey"/> and every file's size and SHA-256, and puts its files in place. A file the library
    /// already holds may be left out of the upload.
    /// </summary>
    /// <exception cref="ReleaseRefusedException">What is wrong with the upload.</exception>
    public async Task<Accepted> AcceptAsync(Stream upload, long maxBytes, ECDsa? publicKey, CancellationToken cancel)
    {
        if (publicKey is null) throw new ReleaseRefusedException(503, "this server has no content public key configured (--content-public-key), so it accepts no builds");
        var work = Path.Combine(Incoming, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        // Held while the upload is worked on, so that another instance starting on this folder leaves it alone.
        var inUse = new FileStream(Path.Combine(work, k_LockFile), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            var zipPath = Path.Combine(work, "upload.zip");
            await using (var file = new FileStream(zipPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
                await CopyLimitedAsync(upload, file, maxBytes, () => $"the upload is larger than this server's limit of {Mb(maxBytes)}", cancel);
            ZipArchive zip;
            try { zip = await ZipArchive.CreateAsync(File.OpenRead(zipPath), ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: null, cancel); }
            catch (InvalidDataException e) { throw new ReleaseRefusedException(400, "the upload is not a zip archive: " + e.Message); }
            await using (zip)
                return await AcceptZipAsync(zip, work, publicKey, cancel);
        }
        finally
        {
            await inUse.DisposeAsync();
            Remove(work);
        }
    }

    /// <summary>Work folders of uploads that nobody holds: a server stopped in the middle of one.</summary>
    void RemoveLeftovers()
    {
        foreach (var work in Directory.EnumerateDirectories(Incoming))
        {
            try
            {
                using (new FileStream(Path.Combine(work, k_LockFile), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None)) { }
            }
            catch (IOException) { continue; } // another instance is receiving it
            catch (UnauthorizedAccessException) { }
            m_Log.Info($"removing an upload left half done in {work}");
            Remove(work);
        }
    }

    void Remove(string work)
    {
        try { Directory.Delete(work, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { m_Log.Warning($"cannot remove the upload's work folder {work}: {e.Message}"); }
    }

    async Task<Accepted> AcceptZipAsync(ZipArchive zip, string work, ECDsa publicKey, CancellationToken cancel)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            var name = e.FullName;
            var allowed = name is BuildFiles.CatalogFile or BuildFiles.SignatureFile or BuildFiles.HashFile
                || BuildFiles.IsSentFilePath(name);
            if (!allowed) throw new ReleaseRefusedException(400, $"the upload holds \"{name}\", which is not a file of a content build (catalog.json, catalog.sig, catalog.hash, bundles/<sha256>.bundle[.zst], patches/<sha256>_<sha256>.patch)");
            if (!entries.TryAdd(name, e)) throw new ReleaseRefusedException(400, $"the upload holds \"{name}\" twice");
        }
        if (!entries.TryGetValue(BuildFiles.CatalogFile, out var catalogEntry)) throw new ReleaseRefusedException(400, "the upload has no catalog.json");
        if (!entries.TryGetValue(BuildFiles.SignatureFile, out var sigEntry)) throw new ReleaseRefusedException(400, "the upload has no catalog.sig");
        var catalog = await ReadSmallAsync(catalogEntry, cancel);
        var signature = System.Text.Encoding.UTF8.GetString(await ReadSmallAsync(sigEntry, cancel));
        if (!ContentSigning.Verify(catalog, signature, publicKey))
            throw new ReleaseRefusedException(422, "the catalog's signature does not verify against this server's content public key (signed with another key, or changed after signing)");
        var hash = ContentCatalog.HashOf(catalog);
        if (entries.TryGetValue(BuildFiles.HashFile, out var hashEntry)
            && System.Text.Encoding.UTF8.GetString(await ReadSmallAsync(hashEntry, cancel)).Trim() != hash)
            throw new ReleaseRefusedException(422, "catalog.hash does not hold the SHA-256 of catalog.json");
        var files = FilesOf(catalog);
        var listed = files.Select(b => b.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var name in entries.Keys.Where(BuildFiles.IsSentFilePath))
            if (!listed.Contains(name)) throw new ReleaseRefusedException(422, $"the upload holds {name}, which the catalog does not list");

        var staged = new List<(string Staged, string Name)>();
        foreach (var (name, size, sha) in files)
        {
            if (!entries.TryGetValue(name, out var entry))
            {
                if (await HasAsync(sha, size, cancel)) continue;
                throw new ReleaseRefusedException(422, $"{name} is missing from the upload");
            }
            var path = Path.Combine(work, sha);
            if (File.Exists(path)) continue; // the same bytes under two names of the catalog
            using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long got;
            await using (var input = await entry.OpenAsync(cancel))
            await using (var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
                got = await CopyLimitedAsync(input, output, size, () => $"{name} is larger than the {size} bytes the catalog gives", cancel, sha256, 422);
            if (got != size) throw new ReleaseRefusedException(422, $"{name} is {got} bytes; the catalog gives {size}");
            if (Convert.ToHexStringLower(sha256.GetHashAndReset()) != sha) throw new ReleaseRefusedException(422, $"{name} does not have the SHA-256 the catalog gives");
            staged.Add((path, sha));
        }
        var catalogPath = Path.Combine(work, hash + ".catalog");
        await File.WriteAllBytesAsync(catalogPath, catalog, cancel);
        var sigPath = Path.Combine(work, hash + ".signature");
        await File.WriteAllTextAsync(sigPath, signature, cancel);

        // Sent files first, the catalog last: a build whose catalog is stored has all its files.
        var added = new List<string>();
        foreach (var (from, name) in staged)
            if (await PutAsync(name, from, cancel)) added.Add(name);
        if (await PutAsync(SignatureName(hash), sigPath, cancel)) added.Add(SignatureName(hash));
        var addedCatalog = await PutAsync(hash, catalogPath, cancel);
        var bundles = files.Where(f => f.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        return new Accepted(hash, catalog.Length + bundles.Sum(b => b.Size), bundles.Count, added, addedCatalog);
    }

    /// <summary>The name of a catalog's signature: the catalog's hash with ".sig".</summary>
    public static string SignatureName(string catalogHash) => catalogHash + ReleasePaths.SignatureSuffix;

    /// <summary>True when <paramref name="name"/> has the form of a stored file's name (its content may still be missing).</summary>
    public static bool IsFileName(string name)
        => name.Length is 64 or 68 && !name.AsSpan(0, 64).ContainsAnyExcept(s_Hex) && (name.Length == 64 || name.EndsWith(".sig", StringComparison.Ordinal));

    static readonly System.Buffers.SearchValues<char> s_Hex = System.Buffers.SearchValues.Create("0123456789abcdef");

    // Into the shared store first, then this instance's cache: a file other instances cannot reach is not accepted.
    // True when this put the file in the cache (it was not here before).
    async Task<bool> PutAsync(string name, string path, CancellationToken cancel)
    {
        if (m_Shared is not null) await StoreCall(() => m_Shared.PutAsync(name, path, cancel));
        var final = Path.Combine(Objects, name);
        if (File.Exists(final)) return false;
        try { File.Move(path, final, overwrite: false); return true; }
        catch (IOException) when (File.Exists(final)) { return false; } // same name, same content
    }

    /// <summary>
    /// Takes out of this instance's folder what <paramref name="accepted"/> added, for a build that could not be
    /// recorded: its catalog, and the files that none of <paramref name="recordedCatalogs"/> lists. A recorded
    /// catalog that is not here to read keeps every file. What the shared store took stays there, named by its
    /// content, for the next publish of the same files.
    /// </summary>
    public void Withdraw(Accepted accepted, IEnumerable<string> recordedCatalogs)
    {
        ArgumentNullException.ThrowIfNull(accepted);
        ArgumentNullException.ThrowIfNull(recordedCatalogs);
        try
        {
            if (accepted.AddedCatalog)
            {
                m_FilesOf.TryRemove(accepted.CatalogHash, out _);
                File.Delete(Path.Combine(Objects, accepted.CatalogHash));
            }
            if (accepted.AddedFiles.Count == 0) return;
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var catalog in recordedCatalogs.Where(c => c != accepted.CatalogHash))
            {
                var path = Path.Combine(Objects, catalog);
                if (!File.Exists(path)) return;
                listed.Add(SignatureName(catalog));
                listed.UnionWith(FilesOf(File.ReadAllBytes(path)).Select(f => f.Sha256));
            }
            foreach (var name in accepted.AddedFiles)
                if (!listed.Contains(name)) File.Delete(Path.Combine(Objects, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"cannot take out the files of the unrecorded build {accepted.CatalogHash}: {e.Message}");
        }
    }

    async Task<bool> HasAsync(string sha, long size, CancellationToken cancel)
    {
        var local = Path.Combine(Objects, sha);
        if (File.Exists(local) && new FileInfo(local).Length == size) return true;
        return m_Shared is not null && await StoreCall(() => m_Shared.HasAsync(sha, cancel));
    }

    /// <summary>
    /// The local path of the stored file <paramref name="name"/>, fetched from the shared store into this instance's
    /// cache first when it is not here; null when no build has such a file.
    /// </summary>
    /// <exception cref="StoreUnreachableException">The file is not here and the shared store cannot be reached.</exception>
    public async Task<string?> LocalPathAsync(string name, CancellationToken cancel)
    {
        if (!IsFileName(name)) return null;
        var local = Path.Combine(Objects, name);
        if (File.Exists(local)) return local;
        if (m_Shared is null) return null;
        var fill = m_Filling.GetOrAdd(name, n => new Lazy<Task<string?>>(() => FillAsync(n)));
        try { return await fill.Value.WaitAsync(cancel); }
        finally { if (fill.Value.IsCompleted) m_Filling.TryRemove(new KeyValuePair<string, Lazy<Task<string?>>>(name, fill)); }
    }

    // One fill per file however many requests wait for it; not cancelled by any one of them.
    async Task<string?> FillAsync(string name)
    {
        await Task.Yield();
        var temp = Path.Combine(Incoming, name + "." + Guid.NewGuid().ToString("N"));
        try
        {
            bool found;
            string actual;
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.Asynchronous))
            {
                found = await StoreCall(() => m_Shared!.CopyToAsync(name, output, CancellationToken.None));
                if (!found) return null;
                output.Position = 0;
                actual = Convert.ToHexStringLower(await SHA256.HashDataAsync(output));
            }
            // A signature is not named by its own hash; everything else must be what its name says.
            if (name.Length == 64 && actual != name)
            {
                // Said in this server's log too: the request only sees a 500.
                var damaged = $"the shared store's copy of {name} has SHA-256 {actual}: it is not served, and is fetched again on the next request";
                m_Log.Warning(damaged);
                throw new InvalidDataException(damaged);
            }
            var final = Path.Combine(Objects, name);
            try { File.Move(temp, final, overwrite: false); }
            catch (IOException) when (File.Exists(final)) { }
            return final;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The stored name of a file of the build with <paramref name="catalogHash"/>: "catalog.json" and "catalog.sig" by the
    /// catalog's hash, a file its catalog lists ("bundles/&lt;name&gt;", "bundles/&lt;name&gt;.zst",
    /// "patches/&lt;from&gt;_&lt;to&gt;.patch") by its SHA-256 there; null when the build has no such file.
    /// </summary>
    /// <exception cref="StoreUnreachableException">The build's catalog is not here and the shared store cannot be reached.</exception>
    public async Task<string?> NameInBuildAsync(string catalogHash, string relative, CancellationToken cancel)
    {
        if (relative == BuildFiles.CatalogFile) return catalogHash;
        if (relative == BuildFiles.SignatureFile) return SignatureName(catalogHash);
        if (!BuildFiles.IsSentFilePath(relative)) return null;
        return (await FilesOfAsync(catalogHash, cancel)).TryGetValue(relative, out var f) ? f.Sha256 : null;
    }

    /// <summary>The files the build's catalog lists, by their path under the build.</summary>
    public async Task<IReadOnlyDictionary<string, (string Sha256, long Size)>> FilesOfAsync(string catalogHash, CancellationToken cancel)
    {
        if (m_FilesOf.TryGetValue(catalogHash, out var known)) return known;
        if (await LocalPathAsync(catalogHash, cancel) is not { } path) return new Dictionary<string, (string, long)>();
        var files = FilesOf(await File.ReadAllBytesAsync(path, cancel)).ToDictionary(f => f.Path, f => (f.Sha256, f.Size), StringComparer.Ordinal);
        return m_FilesOf.GetOrAdd(catalogHash, files);
    }

    // Data folders of earlier versions kept each build in "builds/<hash>/" and its files by bundle name: their
    // files move to their own names, each checked against its hash (two levels of one bundle shared one name there).
    void AdoptEarlierLayout()
    {
        var builds = Path.Combine(m_Root, "builds");
        if (!Directory.Exists(builds)) return;
        foreach (var dir in Directory.GetDirectories(builds))
        {
            var hash = Path.GetFileName(dir);
            var catalogPath = Path.Combine(dir, BuildFiles.CatalogFile);
            if (!IsFileName(hash) || hash.Length != 64 || !File.Exists(catalogPath)) continue;
            IReadOnlyList<(string Path, long Size, string Sha256)> files;
            try { files = FilesOf(File.ReadAllBytes(catalogPath)); }
            catch (ReleaseRefusedException e) { m_Log.Warning($"the earlier build {hash} is not taken over: {e.Message}"); continue; }
            foreach (var (path, _, sha) in files)
                if (ContainedFiles.Find(m_Root, path) is { } old && !File.Exists(Path.Combine(Objects, sha)) && HashFile(old) == sha)
                    File.Copy(old, Path.Combine(Objects, sha));
            var sig = Path.Combine(dir, BuildFiles.SignatureFile);
            if (File.Exists(sig) && !File.Exists(Path.Combine(Objects, SignatureName(hash)))) File.Copy(sig, Path.Combine(Objects, SignatureName(hash)));
            if (!File.Exists(Path.Combine(Objects, hash))) File.Copy(catalogPath, Path.Combine(Objects, hash));
        }
        Directory.Move(builds, Path.Combine(m_Root, "builds.adopted"));
    }

    static string HashFile(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    static async Task<T> StoreCall<T>(Func<Task<T>> call)
    {
        try { return await call(); }
        catch (Exception e) when (StoreUnreachableException.IsUnreachable(e)) { throw new StoreUnreachableException(e); }
    }

    static async Task StoreCall(Func<Task> call) => await StoreCall(async () => { await call(); return true; });

    /// <summary>The files of a catalog, refused as a launcher would refuse it.</summary>
    static IReadOnlyList<(string Path, long Size, string Sha256)> FilesOf(byte[] catalog)
    {
        try { return BuildFiles.Of(catalog); }
        catch (ContentException e) { throw new ReleaseRefusedException(422, e.Message); }
    }

    static async Task<byte[]> ReadSmallAsync(ZipArchiveEntry entry, CancellationToken cancel)
    {
        using var ms = new MemoryStream();
        await using (var s = await entry.OpenAsync(cancel))
            await CopyLimitedAsync(s, ms, k_MaxCatalog, () => $"{entry.FullName} is larger than {Mb(k_MaxCatalog)}", cancel);
        return ms.ToArray();
    }

    /// <summary>Copies at most <paramref name="limit"/> bytes; one more is refused with <paramref name="tooLarge"/>.</summary>
    static async Task<long> CopyLimitedAsync(Stream from, Stream to, long limit, Func<string> tooLarge, CancellationToken cancel, IncrementalHash? hash = null, int status = 413)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, cancel)) > 0)
        {
            total += n;
            if (total > limit) throw new ReleaseRefusedException(status, tooLarge());
            hash?.AppendData(buffer, 0, n);
            await to.WriteAsync(buffer.AsMemory(0, n), cancel);
        }
        return total;
    }

    /// <summary>A size in MB as the refusals give it.</summary>
    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}

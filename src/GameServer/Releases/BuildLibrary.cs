using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using GameServer.Files;

namespace GameServer.Releases;

/// <summary>
/// The build files: "builds/&lt;catalog hash&gt;/" holds a build's catalog, signature and check file; "bundles/" every
/// accepted bundle under its content-hash name (and its compressed form), "patches/" the patches between bundles,
/// shared by the builds that list them. Written once, never changed.
/// </summary>
public sealed class BuildLibrary
{
    const long k_MaxCatalog = 64L << 20;
    readonly string m_Root;
    const string k_LockFile = "in-use";
    readonly ConcurrentDictionary<string, HashSet<string>> m_FilesOf = new(StringComparer.Ordinal);
    readonly ServerLog m_Log;

    /// <summary>Opens the library in <paramref name="folder"/>, removing uploads that a stopped server left half done.</summary>
    public BuildLibrary(string folder, ServerLog log)
    {
        m_Log = log;
        Directory.CreateDirectory(Path.Combine(folder, "builds"));
        Directory.CreateDirectory(Path.Combine(folder, BuildFiles.BundleFolder));
        Directory.CreateDirectory(Path.Combine(folder, BuildFiles.PatchFolder));
        Directory.CreateDirectory(Path.Combine(folder, "incoming"));
        m_Root = ContainedFiles.RealFolder(folder);
        RemoveLeftovers();
    }

    public string Folder => m_Root;
    string Builds => Path.Combine(m_Root, "builds");
    string Incoming => Path.Combine(m_Root, "incoming");

    /// <summary>
    /// A verified build ready to record: its catalog hash, total size and bundle count, and what this upload added
    /// to the library (taken out again by <see cref="Withdraw"/> when the build cannot be recorded).
    /// </summary>
    public sealed record Accepted(string CatalogHash, long Size, int Bundles, IReadOnlyList<string> AddedFiles, bool AddedBuildFolder);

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

        var staged = new List<(string Staged, string Final)>();
        foreach (var (name, size, sha) in files)
        {
            var final = Path.Combine(m_Root, name);
            if (!entries.TryGetValue(name, out var entry))
            {
                if (File.Exists(final) && new FileInfo(final).Length == size) continue;
                throw new ReleaseRefusedException(422, $"{name} is missing from the upload");
            }
            var path = Path.Combine(work, Path.GetFileName(name));
            using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long got;
            await using (var input = await entry.OpenAsync(cancel))
            await using (var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
                got = await CopyLimitedAsync(input, output, size, () => $"{name} is larger than the {size} bytes the catalog gives", cancel, sha256, 422);
            if (got != size) throw new ReleaseRefusedException(422, $"{name} is {got} bytes; the catalog gives {size}");
            if (Convert.ToHexStringLower(sha256.GetHashAndReset()) != sha) throw new ReleaseRefusedException(422, $"{name} does not have the SHA-256 the catalog gives");
            staged.Add((path, final));
        }

        // Sent files first, the build folder last: a build whose folder exists has all its files.
        var added = new List<string>();
        foreach (var (from, to) in staged)
            if (!File.Exists(to) && MoveIn(from, to)) added.Add(to);
        var buildDir = BuildFolder(hash);
        var addedFolder = false;
        if (!Directory.Exists(buildDir))
        {
            var stagingDir = Path.Combine(work, "build");
            Directory.CreateDirectory(stagingDir);
            await File.WriteAllTextAsync(Path.Combine(stagingDir, BuildFiles.SignatureFile), signature, cancel);
            await File.WriteAllTextAsync(Path.Combine(stagingDir, BuildFiles.HashFile), hash + "\n", cancel);
            await File.WriteAllBytesAsync(Path.Combine(stagingDir, BuildFiles.CatalogFile), catalog, cancel);
            try { Directory.Move(stagingDir, buildDir); addedFolder = true; }
            catch (IOException) when (Directory.Exists(buildDir)) { } // another instance put the same build in place
        }
        var bundles = files.Where(f => f.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        return new Accepted(hash, catalog.Length + bundles.Sum(b => b.Size), bundles.Count, added, addedFolder);
    }

    static bool MoveIn(string from, string to)
    {
        try { File.Move(from, to, overwrite: false); return true; }
        catch (IOException) when (File.Exists(to)) { return false; } // same name, same content
    }

    /// <summary>
    /// Takes out what <paramref name="accepted"/> added, for a build that could not be recorded: its build folder,
    /// and the sent files that no other build lists.
    /// </summary>
    public void Withdraw(Accepted accepted)
    {
        ArgumentNullException.ThrowIfNull(accepted);
        try
        {
            if (accepted.AddedBuildFolder)
            {
                m_FilesOf.TryRemove(accepted.CatalogHash, out _);
                Directory.Delete(BuildFolder(accepted.CatalogHash), recursive: true);
            }
            if (accepted.AddedFiles.Count == 0) return;
            var listed = Directory.EnumerateDirectories(Builds).SelectMany(b => FilesOf(Path.GetFileName(b)))
                .Select(f => Path.Combine(m_Root, f)).ToHashSet(StringComparer.Ordinal);
            foreach (var file in accepted.AddedFiles)
                if (!listed.Contains(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"cannot take out the files of the unrecorded build {accepted.CatalogHash}: {e.Message}");
        }
    }

    string BuildFolder(string catalogHash) => Path.Combine(Builds, catalogHash);

    /// <summary>
    /// The path of a file of the build with <paramref name="catalogHash"/> ("catalog.json", "catalog.sig",
    /// "catalog.hash", or a file its catalog lists: "bundles/&lt;name&gt;", "bundles/&lt;name&gt;.zst",
    /// "patches/&lt;from&gt;_&lt;to&gt;.patch"), or null.
    /// </summary>
    public string? FileOf(string catalogHash, string relative)
    {
        if (relative is BuildFiles.CatalogFile or BuildFiles.SignatureFile or BuildFiles.HashFile)
            return ContainedFiles.Find(m_Root, "builds/" + catalogHash + "/" + relative);
        if (!BuildFiles.IsSentFilePath(relative) || !FilesOf(catalogHash).Contains(relative)) return null;
        return ContainedFiles.Find(m_Root, relative);
    }

    HashSet<string> FilesOf(string catalogHash)
    {
        if (m_FilesOf.TryGetValue(catalogHash, out var set)) return set;
        if (ContainedFiles.Find(m_Root, "builds/" + catalogHash + "/" + BuildFiles.CatalogFile) is not { } path) return [];
        set = FilesOf(File.ReadAllBytes(path)).Select(b => b.Path).ToHashSet(StringComparer.Ordinal);
        return m_FilesOf.GetOrAdd(catalogHash, set);
    }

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

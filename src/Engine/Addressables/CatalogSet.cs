/*
 * Keeps one main catalog and an ordered list of extra ones, and finds which of them holds a key.
 * EnsureInitialized picks the main catalog on first need; a catalog update later replaces it
 * whole, while loading by path only appends to the extras. Local files and server downloads both
 * pass through VerifyAndParse before they become a LoadedCatalog. The main catalog, the extras and
 * the imported key are shared state, read and written under the system's lock. Resolve initialises
 * nothing, so the main catalog takes part in look-ups only once EnsureInitialized or an update has
 * set it.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Addressables;

/// <summary>
/// The catalogs one content system uses: the main one (the cached remote catalog or the built-in build's) and
/// those added later, in look-up order; and how they are initialised, checked against the server and updated.
/// Every catalog is verified against the configured public key before it is parsed.
/// </summary>
internal sealed class CatalogSet(ContentSystem system)
{
    /// <summary>
    /// In the order they were loaded, which is also the order Resolve searches them. No two have
    /// the same hash when added, because LoadContentCatalogAsync checks under the lock first.
    /// </summary>
    readonly List<LoadedCatalog> m_Extra = new();
    LoadedCatalog? m_Main;
    ECDsa? m_PublicKey;

    ContentSettings Settings => system.Settings;
    object Lock => system.Lock;

    public bool IsInitialized { get { lock (Lock) return m_Main is not null; } }

    public IReadOnlyList<ResourceLocator> Locators
    {
        get
        {
            // Builds a new list per call, so a caller can enumerate it without the lock while
            // catalogs change. It is empty before initialisation if no extra catalog was loaded.
            lock (Lock)
            {
                var list = new List<ResourceLocator>();
                if (m_Main is not null) list.Add(m_Main.Locator);
                list.AddRange(m_Extra.Select(c => c.Locator));
                return list;
            }
        }
    }

    public ContentHandle<ResourceLocator> InitializeAsync(bool autoReleaseHandle)
        => ContentOperation.Start<ResourceLocator>(system, "initialisation of the content system", autoReleaseHandle, (_, _) =>
        {
            var main = EnsureInitialized();
            return Task.FromResult<Func<ResourceLocator>>(() => main.Locator);
        });

    public ContentHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle)
        => ContentOperation.Start<List<string>>(system, "check for catalog updates", autoReleaseHandle, async (_, cancel) =>
        {
            var list = await CheckAsync(cancel).ConfigureAwait(false);
            return () => list;
        });

    public ContentHandle<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string>? catalogs, bool autoReleaseHandle)
    {
        // Copied before the operation starts, so later changes to the caller's sequence have no
        // effect. Null means "ask the server what changed"; an empty list updates nothing.
        var ids = catalogs?.ToList();
        return ContentOperation.Start<List<ResourceLocator>>(system, "update of the catalogs", autoReleaseHandle, async (_, cancel) =>
        {
            EnsureInitialized();
            ids ??= await CheckAsync(cancel).ConfigureAwait(false);
            var result = new List<ResourceLocator>();
            foreach (var id in ids)
            {
                // Only the server's catalog can be updated, not one loaded by path. Ids are taken
                // in order, so with the valid id followed by "x" the first is already in use when
                // "x" fails the operation.
                if (id != system.RemoteCatalogId) throw new ContentException($"\"{id}\" is not a catalog of the configured content server");
                result.Add((await FetchRemoteCatalogAsync(cancel).ConfigureAwait(false)).Locator);
            }
            return () => result;
        });
    }

    public ContentHandle<ResourceLocator> LoadContentCatalogAsync(string path, bool autoReleaseHandle)
        => ContentOperation.Start<ResourceLocator>(system, $"load of the catalog {path}", autoReleaseHandle, (_, _) =>
        {
            if (string.IsNullOrEmpty(path)) throw new ContentException("no catalog path was given");
            var full = Path.GetFullPath(path);
            // Reading and verifying happen before the lock is taken, so look-ups do not wait on
            // the file.
            var loaded = ReadLocalCatalog(full, required: true)!;
            lock (Lock)
            {
                // Catalogs are the same when their hashes are, wherever they lie: loading a copy
                // of the main catalog from another folder adds nothing and returns the main
                // catalog's locator.
                var same = (m_Main is { } m && m.Hash == loaded.Hash ? m : null) ?? m_Extra.FirstOrDefault(c => c.Hash == loaded.Hash);
                if (same is null) { m_Extra.Add(loaded); same = loaded; }
                return Task.FromResult<Func<ResourceLocator>>(() => same.Locator);
            }
        });

    /// <summary>The catalog that has <paramref name="key"/>, main first, with its entry.</summary>
    public (LoadedCatalog From, CatalogEntry Entry) Resolve(string key, Type? type)
    {
        // The first catalog with the key wins, so an extra catalog can add keys but cannot
        // override one that the main catalog has.
        lock (Lock)
        {
            if (m_Main?.Catalog.Find(key) is { } e) return (m_Main, e);
            foreach (var c in m_Extra)
                if (c.Catalog.Find(key) is { } x) return (c, x);
        }
        throw new InvalidKeyException(key, type, "no catalog in use has this key");
    }

    /// <summary>A key as the catalogs know it: a non-empty string.</summary>
    public static string KeyText(object? key, Type? type)
        => key is string { Length: > 0 } s ? s : throw new InvalidKeyException(key, type, key is null or string ? null : "keys are strings");

    /// <summary>The main catalog, putting one in use first if there is none.</summary>
    public LoadedCatalog EnsureInitialized()
    {
        // Held through the file reads, so concurrent first callers get one and the same main
        // catalog. PublicKey takes this lock again further down, which works because a thread may
        // re-enter a lock it holds.
        lock (Lock)
        {
            if (m_Main is not null) return m_Main;
            var store = system.Store();
            var cached = Path.Combine(store.CacheRoot, ContentCatalog.FileName);
            if (File.Exists(cached) && Settings.RemoteUrl is { Length: > 0 })
            {
                try
                {
                    var c = ReadLocalCatalog(cached, required: true)!;
                    // ReadLocalCatalog labels its result with the file path and folder. The cached
                    // copy stands for the server's catalog, so it is wrapped again with the remote
                    // id and no local folder.
                    m_Main = new LoadedCatalog(system.RemoteCatalogId!, c.Catalog, c.Hash, null, Settings.RemoteUrl);
                    return m_Main;
                }
                catch (ContentException)
                {
                    // A cached catalog that no longer verifies is dropped; the built-in build takes over.
                    TryDelete(cached);
                    TryDelete(Path.Combine(store.CacheRoot, ContentCatalog.SignatureFileName));
                }
            }
            // Without a server the built-in catalog is the only source, so its absence is an
            // error. With one, an empty catalog stands in until an update brings the real one.
            var builtIn = ReadLocalCatalog(Path.Combine(system.RuntimePath, ContentCatalog.FileName), required: Settings.RemoteUrl is not { Length: > 0 });
            m_Main = builtIn ?? new LoadedCatalog(system.RemoteCatalogId!, new ContentCatalog([], []), "", null, Settings.RemoteUrl);
            return m_Main;
        }
    }

    /// <summary>Lets go of the catalogs and the key (the system is being reset).</summary>
    public void Forget()
    {
        lock (Lock)
        {
            m_PublicKey?.Dispose();
            m_PublicKey = null;
            m_Main = null;
            m_Extra.Clear();
        }
    }

    async Task<List<string>> CheckAsync(CancellationToken cancel)
    {
        var main = EnsureInitialized();
        if (system.RemoteCatalogId is not { } id) return new List<string>();
        var url = BundleStore.JoinUrl(Settings.RemoteUrl!, ContentCatalog.HashFileName);
        // Trimmed and lower-cased because the comparison with the main catalog's hash below is
        // exact: a trailing newline or capital digits would otherwise look like an update.
        var text = Encoding.UTF8.GetString(await system.Store().FetchSmallAsync(url, cancel).ConfigureAwait(false)).Trim().ToLowerInvariant();
        if (text.Length != 64 || !text.All(Uri.IsHexDigit)) throw new ContentException($"the check file {url} does not hold a SHA-256");
        return text == main.Hash ? new List<string>() : new List<string> { id };
    }

    async Task<LoadedCatalog> FetchRemoteCatalogAsync(CancellationToken cancel)
    {
        var store = system.Store();
        var url = BundleStore.JoinUrl(Settings.RemoteUrl!, ContentCatalog.FileName);
        var bytes = await store.FetchSmallAsync(url, cancel).ConfigureAwait(false);
        var sig = Encoding.UTF8.GetString(await store.FetchSmallAsync(BundleStore.JoinUrl(Settings.RemoteUrl!, ContentCatalog.SignatureFileName), cancel).ConfigureAwait(false));
        // Verified before the cache is touched, so a refused download leaves both the cached files
        // and the catalog in use as they were.
        var catalog = VerifyAndParse(bytes, sig, url);
        var dir = store.CacheRoot;
        try
        {
            // The signature goes first, the catalog last: a half-written pair fails verification and is ignored.
            Directory.CreateDirectory(dir);
            var cat = Path.Combine(dir, ContentCatalog.FileName);
            var sigPath = Path.Combine(dir, ContentCatalog.SignatureFileName);
            File.WriteAllText(sigPath + ".tmp", sig);
            File.WriteAllBytes(cat + ".tmp", bytes);
            File.Move(sigPath + ".tmp", sigPath, overwrite: true);
            File.Move(cat + ".tmp", cat, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot store the catalog in the cache {dir}: {e.Message}", e);
        }
        var loaded = new LoadedCatalog(system.RemoteCatalogId!, catalog, ContentCatalog.HashOf(bytes), null, Settings.RemoteUrl);
        // Reached only once both files are stored, so a failed cache write keeps the old main
        // catalog. Callers that already hold the old LoadedCatalog go on using that object.
        lock (Lock) m_Main = loaded;
        return loaded;
    }

    LoadedCatalog? ReadLocalCatalog(string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (!required) return null;
            throw new ContentException($"there is no content catalog at {path}");
        }
        // Replaces the last extension: "levels.json" needs "levels.sig" beside it. The cached pair
        // is read this way too, so SignatureFileName must stay FileName with the extension ".sig".
        var sigPath = Path.ChangeExtension(path, ".sig");
        if (!File.Exists(sigPath)) throw new ContentException($"the catalog {path} has no signature file {sigPath}");
        byte[] bytes;
        string sig;
        try
        {
            bytes = File.ReadAllBytes(path);
            sig = File.ReadAllText(sigPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read the catalog {path}: {e.Message}", e);
        }
        var catalog = VerifyAndParse(bytes, sig, path);
        return new LoadedCatalog(path, catalog, ContentCatalog.HashOf(bytes), Path.GetDirectoryName(path), Settings.RemoteUrl);
    }

    ContentCatalog VerifyAndParse(byte[] bytes, string signature, string source)
    {
        if (!ContentSigning.Verify(bytes, signature, PublicKey()))
            throw new ContentException($"the catalog {source} does not verify against the configured public key (tampered, or signed with another key)");
        try { return ContentCatalog.Parse(bytes); }
        catch (ContentException e) { throw new ContentException($"the catalog {source} is refused: {e.Message}", e); }
    }

    ECDsa PublicKey()
    {
        lock (Lock)
        {
            // Imported on first use and kept until Forget disposes it, so a changed key setting
            // takes effect only after that.
            if (m_PublicKey is not null) return m_PublicKey;
            if (string.IsNullOrWhiteSpace(Settings.PublicKey))
                throw new ContentException("no public key is configured, so no catalog can be trusted");
            return m_PublicKey = ContentSigning.ImportPublicKey(Settings.PublicKey);
        }
    }

    static void TryDelete(string path) => BundleStore.TryDelete(path);
}

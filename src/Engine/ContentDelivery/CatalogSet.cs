using System.Security.Cryptography;
using System.Text;

namespace Engine.ContentDelivery;

/// <summary>
/// The catalogs one content system uses: the main one (the cached remote catalog or the built-in build's) and
/// those added later, in look-up order; and how they are initialised, checked against the server and updated.
/// Every catalog is verified against the configured public key before it is parsed.
/// </summary>
internal sealed class CatalogSet(ContentSystem system)
{
    readonly List<LoadedCatalog> m_Extra = new();
    LoadedCatalog? m_Main;
    ECDsa? m_PublicKey;
    string? m_Checked; // the catalog hash the server's check named last
    // The bundles of a pending main catalog not yet seen here, by name: counted once when it is put in use and
    // counted down as downloads bring them, so each download checks only its own bundles, never the whole catalog.
    (LoadedCatalog For, HashSet<string> Names)? m_Missing;

    ContentSettings Settings => system.Settings;
    object Lock => system.Lock;

    public bool IsInitialized { get { lock (Lock) return m_Main is not null; } }

    public IReadOnlyList<ResourceLocator> Locators
    {
        get
        {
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
        var ids = catalogs?.ToList();
        return ContentOperation.Start<List<ResourceLocator>>(system, "update of the catalogs", autoReleaseHandle, async (_, cancel) =>
        {
            EnsureInitialized();
            ids ??= await CheckAsync(cancel).ConfigureAwait(false);
            var result = new List<ResourceLocator>();
            foreach (var id in ids)
            {
                if (id != system.RemoteCatalogId) throw new ContentException($"\"{id}\" is not a catalog of the configured content server");
                if (await FetchRemoteCatalogAsync(cancel).ConfigureAwait(false) is { } fetched) result.Add(fetched.Locator);
            }
            return () => result;
        });
    }

    public ContentHandle<ResourceLocator> LoadContentCatalogAsync(string path, bool autoReleaseHandle)
        => ContentOperation.Start<ResourceLocator>(system, $"load of the catalog {path}", autoReleaseHandle, (_, _) =>
        {
            if (string.IsNullOrEmpty(path)) throw new ContentException("no catalog path was given");
            var full = Path.GetFullPath(path);
            var loaded = ReadLocalCatalog(full, required: true)!;
            lock (Lock)
            {
                var same = (m_Main is { } m && m.Hash == loaded.Hash ? m : null) ?? m_Extra.FirstOrDefault(c => c.Hash == loaded.Hash);
                if (same is null) { m_Extra.Add(loaded); same = loaded; }
                return Task.FromResult<Func<ResourceLocator>>(() => same.Locator);
            }
        });

    /// <summary>The catalog that has <paramref name="key"/>, main first, with its entry.</summary>
    public (LoadedCatalog From, CatalogEntry Entry) Resolve(string key, Type? type)
    {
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

    /// <summary>The line the last check logged for a server catalog refused on this machine, or null.</summary>
    public string? RefusedLine { get; private set; }

    /// <summary>The life of the cached catalogs: active, pending, on trial, confirmed, bad.</summary>
    public CacheLifecycle Life { get; } = new(system);

    /// <summary>
    /// The main catalog, putting one in use first if there is none: the active cached catalog, else the built-in
    /// build's, else a pending one (its missing bundles arrive on demand), else an empty catalog for an update to fill.
    /// </summary>
    public LoadedCatalog EnsureInitialized()
    {
        lock (Lock)
        {
            if (m_Main is not null) return m_Main;
            if (Settings.RemoteUrl is not { Length: > 0 })
                return m_Main = ReadLocalCatalog(Path.Combine(system.RuntimePath, ContentCatalog.FileName), required: true)!;
            Life.StartUp();
            LoadedCatalog? main = null;
            if (Life.Pending is { } p && !Life.IsBad(p) && ReadCached(p) is { } pending)
            {
                // A crash after the last bundle arrived, or bundles brought by the built-in build: it is complete now.
                var missing = MissingOf(pending);
                if (missing.Count == 0) { Life.Promote(p); pending.Pending = false; main = pending; }
                else if (Life.Active is null && !File.Exists(Path.Combine(system.RuntimePath, ContentCatalog.FileName)))
                {
                    main = pending;
                    m_Missing = (pending, missing);
                }
            }
            if (main is null && Life.Active is { } a) main = ReadCached(a);
            main ??= ReadLocalCatalog(Path.Combine(system.RuntimePath, ContentCatalog.FileName), required: false)
                ?? new LoadedCatalog(system.RemoteCatalogId!, new ContentCatalog([], []), "", null, Settings.RemoteUrl);
            m_Main = main;
            if (!main.Pending) Life.BeginTrialIfAny(main.Hash);
            return main;
        }
    }

    // A catalog of the cache by its hash, verified; null (with a warning) when it no longer verifies or fits.
    LoadedCatalog? ReadCached(string hash)
    {
        try
        {
            var c = ReadLocalCatalog(CacheState.CatalogPath(system.Store().CacheRoot, hash), required: true)!;
            if (Settings.AppVersionCode is { } v && !c.Catalog.AppVersions.Fits(v))
            {
                EngineLog.Warning($"[Content] the cached catalog {BootTrial.Short(hash)} is for app versions {c.Catalog.AppVersions}, not {v}: it is not used");
                return null;
            }
            return new LoadedCatalog(system.RemoteCatalogId!, c.Catalog, c.Hash, null, Settings.RemoteUrl) { Pending = hash == Life.Pending };
        }
        catch (ContentException e)
        {
            EngineLog.Warning($"[Content] the cached catalog {BootTrial.Short(hash)} is not used: {e.Message}");
            return null;
        }
    }

    // The names of the bundles of the catalog that are not on this machine: one look for each bundle.
    HashSet<string> MissingOf(LoadedCatalog c)
    {
        var store = system.Store();
        var missing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in c.Catalog.Bundles)
            if (store.FindLocal(b, c) is null) missing.Add(b.Name);
        return missing;
    }

    /// <summary>
    /// <paramref name="here"/> are on this machine now: a pending main catalog whose bundles are then all here becomes
    /// the active one. Only these bundles are looked at, until the count of the missing ones reaches zero; then the
    /// whole catalog is looked over once more, so a bundle that went away meanwhile keeps the catalog pending.
    /// </summary>
    public void BundlesArrived(IEnumerable<CatalogBundle> here)
    {
        LoadedCatalog main;
        lock (Lock)
        {
            if (m_Main is not { Pending: true } m || m_Missing is not { } missing || missing.For != m) return;
            main = m;
            foreach (var b in here) missing.Names.Remove(b.Name);
            if (missing.Names.Count > 0) return;
        }
        PromoteIfComplete(main, MissingOf(main));
    }

    void PromoteIfComplete(LoadedCatalog main, HashSet<string> missing)
    {
        lock (Lock)
        {
            if (m_Main != main || !main.Pending) return;
            if (missing.Count > 0) { m_Missing = (main, missing); return; }
            main.Pending = false;
            m_Missing = null;
        }
        Life.Promote(main.Hash);
        Life.BeginTrialIfAny(main.Hash);
    }

    // Puts a newly fetched catalog in use as the main one; a pending one whose bundles are all here already becomes active.
    void UseFetched(LoadedCatalog loaded)
    {
        var missing = loaded.Pending ? MissingOf(loaded) : null;
        lock (Lock)
        {
            m_Main = loaded;
            m_Missing = null;
        }
        if (missing is not null) PromoteIfComplete(loaded, missing);
    }

    /// <summary>Confirms the boot of the content on trial (see <see cref="Content.MarkBootGood"/>).</summary>
    public bool MarkBootGood() => Life.Confirm("the game confirmed it", BootConfirmation.Call);

    /// <summary>Empties the cache; the next use of the content system starts again from the built-in content.</summary>
    public void ClearCache()
    {
        lock (Lock)
        {
            if (Settings.RemoteUrl is { Length: > 0 } && m_Main is null) Life.StartUp();
            Life.Clear();
            m_Main = null;
            m_Missing = null;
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
            m_Missing = null;
            Life.Dispose();
            m_Extra.Clear();
        }
    }

    async Task<List<string>> CheckAsync(CancellationToken cancel)
    {
        var main = EnsureInitialized();
        if (system.RemoteCatalogId is not { } id) return new List<string>();
        var url = BundleStore.JoinUrl(Settings.RemoteUrl!, ContentCatalog.HashFileName);
        // The complete catalog in use is offered as known: an unchanged one costs the server's 304 and no body.
        var answer = await system.Store().FetchCheckAsync(url, main.Pending ? null : main.Hash, cancel).ConfigureAwait(false);
        // A 304: the server still offers the catalog in use.
        var text = answer is null ? main.Hash : Encoding.UTF8.GetString(answer).Trim().ToLowerInvariant();
        if (text.Length != 64 || !text.All(Uri.IsHexDigit)) throw new ContentException($"the check file {url} does not hold a SHA-256");
        lock (Lock) m_Checked = text;
        if (Life.IsBad(text))
        {
            RefusedLine = $"[Content] the content server's catalog {BootTrial.Short(text)} failed its trial on this machine: it is not taken again until the server offers another one ({Settings.RefusedRecovery})";
            EngineLog.Warning(RefusedLine);
            return new List<string>();
        }
        // The server has moved on from what failed here: a later return to it is a new decision, tried afresh.
        Life.ForgetRefused($"the content server now offers {BootTrial.Short(text)}");
        // Against the complete catalog: a pending one whose downloads did not all finish is reported as newer again.
        if (text == (main.Pending ? "" : main.Hash)) return new List<string>();
        if (Life.IsUnfit(text)) return new List<string>();
        return new List<string> { id };
    }

    // The server's catalog, verified, kept in the cache and put in use; null when it is not to be taken (bad, or not for this program).
    async Task<LoadedCatalog?> FetchRemoteCatalogAsync(CancellationToken cancel)
    {
        var store = system.Store();
        string? named;
        lock (Lock) named = m_Checked;
        // Where the server names the files by hash, the catalog the check named and its signature come from there: one
        // consistent pair, whatever the channel does between the requests.
        var files = store.FilesRoot;
        var byHash = named is not null && files is not null;
        var url = byHash ? files + named : BundleStore.JoinUrl(Settings.RemoteUrl!, ContentCatalog.FileName);
        var sigUrl = byHash ? url + ReleasePaths.SignatureSuffix : BundleStore.JoinUrl(Settings.RemoteUrl!, ContentCatalog.SignatureFileName);
        var bytes = await store.FetchSmallAsync(url, cancel).ConfigureAwait(false);
        var sig = Encoding.UTF8.GetString(await store.FetchSmallAsync(sigUrl, cancel).ConfigureAwait(false));
        var hash = ContentCatalog.HashOf(bytes);
        if (byHash && hash != named) throw new ContentException($"the catalog {url} has SHA-256 {hash}, not the one its address names");
        var catalog = VerifyAndParse(bytes, sig, url);
        if (Life.IsBad(hash))
        {
            EngineLog.Warning($"[Content] the catalog {url} ({BootTrial.Short(hash)}) failed its trial on this machine: it is not taken again until the server offers another one ({Settings.RefusedRecovery})");
            return null;
        }
        if (Settings.AppVersionCode is { } version && !catalog.AppVersions.Fits(version))
        {
            Life.MarkUnfit(hash);
            EngineLog.Warning($"[Content] the catalog {url} is for app versions {catalog.AppVersions}, and this program is version {version}: it is ignored, the content in use stays");
            return null;
        }
        LoadedCatalog loaded;
        if (hash == Life.Active) loaded = new LoadedCatalog(system.RemoteCatalogId!, catalog, hash, null, Settings.RemoteUrl);
        else
        {
            Life.StoreCatalog(hash, bytes, sig);
            Life.SetPending(hash);
            loaded = new LoadedCatalog(system.RemoteCatalogId!, catalog, hash, null, Settings.RemoteUrl) { Pending = true };
        }
        UseFetched(loaded);
        return loaded;
    }

    LoadedCatalog? ReadLocalCatalog(string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (!required) return null;
            throw new ContentException($"there is no content catalog at {path}");
        }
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
            if (m_PublicKey is not null) return m_PublicKey;
            if (string.IsNullOrWhiteSpace(Settings.PublicKey))
                throw new ContentException("no public key is configured, so no catalog can be trusted");
            return m_PublicKey = ContentSigning.ImportPublicKey(Settings.PublicKey);
        }
    }

    static void TryDelete(string path) => BundleStore.TryDelete(path);
}

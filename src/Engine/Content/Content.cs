using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The addressable content system: content named by string keys, kept in signed content builds that any
/// static HTTP host can serve, cached on this machine.
/// <para>
/// Start-up: <see cref="Configure"/> once with the settings, then <see cref="InitializeAsync"/> (the cached
/// remote catalog if a verified one is there, else the built-in build under <see cref="RuntimePath"/>);
/// <see cref="CheckForCatalogUpdates"/> and <see cref="UpdateCatalogs"/> bring a newer signed catalog from the
/// content server; <see cref="GetDownloadSizeAsync(object)"/> and <see cref="DownloadDependenciesAsync(object, bool)"/>
/// fetch what keys need. Then assets load by key: <see cref="LoadAssetAsync{T}"/> (text assets, templates),
/// <see cref="InstantiateAsync(object, Transform?, bool, bool)"/> (a copy of a template in the active scene) and
/// <see cref="LoadSceneAsync"/>.
/// </para>
/// <para>
/// Every operation returns a <see cref="ContentHandle"/> at once and works in the background; handles complete
/// on the main thread. Faults (network, disk, bad content, unknown keys) never throw from these calls: they end
/// the handle with <see cref="ContentStatus.Failed"/> and an <see cref="ContentHandle.OperationException"/> that says
/// what failed. Loaded assets are counted per handle: <see cref="Release(ContentHandle)"/>,
/// <see cref="Release{T}(T)"/> and <see cref="ReleaseInstance"/> give references back; an asset is unloaded
/// (destroyed) when its last reference goes. Loading, releasing and instantiating belong on the main thread.
/// </para>
/// </summary>
public static class Content
{
    static readonly object s_Lock = new();
    static ContentSettings s_Settings = new();
    static BundleStore? s_Store;
    static CancellationTokenSource s_Life = new();
    static ECDsa? s_PublicKey;
    static LoadedCatalog? s_Main;
    static readonly List<LoadedCatalog> s_Extra = new();

    // Main thread only.
    static readonly Dictionary<string, AssetRecord> s_Assets = new(StringComparer.Ordinal);
    static readonly Dictionary<EngineObject, AssetRecord> s_ByAsset = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<GameObject, ContentHandle> s_Instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>The settings in use.</summary>
    public static ContentSettings Settings => s_Settings;

    /// <summary>
    /// Sets the settings and starts afresh: catalogs are forgotten, running operations are cancelled (they end
    /// failed), and loaded assets are dropped from the counts. Call on the main thread, before initialising.
    /// </summary>
    public static void Configure(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(settings), "Timeout must be positive.");
        lock (s_Lock)
        {
            s_Life.Cancel();
            s_Life.Dispose();
            s_Life = new CancellationTokenSource();
            s_Store?.Dispose();
            s_Store = null;
            s_PublicKey?.Dispose();
            s_PublicKey = null;
            s_Main = null;
            s_Extra.Clear();
            s_Settings = settings;
        }
        s_Assets.Clear();
        s_ByAsset.Clear();
        s_Instances.Clear();
    }

    /// <summary>The folder of the content build shipped with the program (its catalog is "catalog.json" there).</summary>
    public static string RuntimePath => Path.GetFullPath(s_Settings.BuiltInFolder);

    /// <summary>The identifier of the remote catalog, as <see cref="CheckForCatalogUpdates"/> reports it; null without a server.</summary>
    public static string? RemoteCatalogId => s_Settings.RemoteUrl is { Length: > 0 } url ? BundleStore.JoinUrl(url, ContentCatalog.FileName) : null;

    /// <summary>True once a catalog is in use.</summary>
    public static bool IsInitialized { get { lock (s_Lock) return s_Main is not null; } }

    /// <summary>The catalogs in use, the main one first; a key is looked up in this order.</summary>
    public static IReadOnlyList<ResourceLocator> ResourceLocators
    {
        get
        {
            lock (s_Lock)
            {
                var list = new List<ResourceLocator>();
                if (s_Main is not null) list.Add(s_Main.Locator);
                list.AddRange(s_Extra.Select(c => c.Locator));
                return list;
            }
        }
    }

    /// <summary>Number of distinct assets loaded and referenced now (for diagnostics).</summary>
    public static int LoadedAssetCount => s_Assets.Count;

    /// <summary>References held on the asset loaded for <paramref name="key"/>; 0 when it is not loaded.</summary>
    public static int ReferenceCount(string key) => s_Assets.TryGetValue(key, out var r) ? r.Holders.Count : 0;

    // ---- catalogs -------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a catalog in use: the last verified remote catalog in the cache, else the built-in build's. With
    /// neither but a content server configured, it starts with an empty catalog that an update fills. The
    /// result is the catalog's locator with its keys. Initialising again gives the catalog already in use.
    /// </summary>
    public static ContentHandle<ResourceLocator> InitializeAsync(bool autoReleaseHandle = true)
        => Start<ResourceLocator>("initialisation of the content system", autoReleaseHandle, (_, _) =>
        {
            var main = EnsureInitialized();
            return Task.FromResult<Func<ResourceLocator>>(() => main.Locator);
        });

    /// <summary>
    /// Asks the content server (its check file only) whether its catalog differs from the one in use. The result
    /// lists the identifiers of catalogs with a newer version: empty when up to date or when no server is set.
    /// </summary>
    public static ContentHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
        => Start<List<string>>("check for catalog updates", autoReleaseHandle, async (_, cancel) =>
        {
            var list = await CheckAsync(cancel).ConfigureAwait(false);
            return () => list;
        });

    /// <summary>
    /// Fetches the named catalogs (null: those <see cref="CheckForCatalogUpdates"/> would name), verifies each
    /// signature, keeps them in the cache and puts them in use. The result holds a locator per updated catalog.
    /// </summary>
    public static ContentHandle<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string>? catalogs = null, bool autoReleaseHandle = true)
    {
        var ids = catalogs?.ToList();
        return Start<List<ResourceLocator>>("update of the catalogs", autoReleaseHandle, async (_, cancel) =>
        {
            EnsureInitialized();
            ids ??= await CheckAsync(cancel).ConfigureAwait(false);
            var result = new List<ResourceLocator>();
            foreach (var id in ids)
            {
                if (id != RemoteCatalogId) throw new ContentException($"\"{id}\" is not a catalog of the configured content server");
                result.Add((await FetchRemoteCatalogAsync(cancel).ConfigureAwait(false)).Locator);
            }
            return () => result;
        });
    }

    /// <summary>
    /// Loads the signed catalog at <paramref name="path"/> (its signature is the ".sig" file beside it) and adds it
    /// after the catalogs in use; its bundles are looked for in its folder. A catalog already in use is not added twice.
    /// </summary>
    public static ContentHandle<ResourceLocator> LoadContentCatalogAsync(string path, bool autoReleaseHandle = true)
        => Start<ResourceLocator>($"load of the catalog {path}", autoReleaseHandle, (_, _) =>
        {
            if (string.IsNullOrEmpty(path)) throw new ContentException("no catalog path was given");
            var full = Path.GetFullPath(path);
            var loaded = ReadLocalCatalog(full, required: true)!;
            lock (s_Lock)
            {
                var same = (s_Main is { } m && m.Hash == loaded.Hash ? m : null) ?? s_Extra.FirstOrDefault(c => c.Hash == loaded.Hash);
                if (same is null) { s_Extra.Add(loaded); same = loaded; }
                return Task.FromResult<Func<ResourceLocator>>(() => same.Locator);
            }
        });

    static async Task<List<string>> CheckAsync(CancellationToken cancel)
    {
        var main = EnsureInitialized();
        if (RemoteCatalogId is not { } id) return new List<string>();
        var url = BundleStore.JoinUrl(s_Settings.RemoteUrl!, ContentCatalog.HashFileName);
        var text = Encoding.UTF8.GetString(await Store().FetchSmallAsync(url, cancel).ConfigureAwait(false)).Trim().ToLowerInvariant();
        if (text.Length != 64 || !text.All(Uri.IsHexDigit)) throw new ContentException($"the check file {url} does not hold a SHA-256");
        return text == main.Hash ? new List<string>() : new List<string> { id };
    }

    static async Task<LoadedCatalog> FetchRemoteCatalogAsync(CancellationToken cancel)
    {
        var store = Store();
        var url = BundleStore.JoinUrl(s_Settings.RemoteUrl!, ContentCatalog.FileName);
        var bytes = await store.FetchSmallAsync(url, cancel).ConfigureAwait(false);
        var sig = Encoding.UTF8.GetString(await store.FetchSmallAsync(BundleStore.JoinUrl(s_Settings.RemoteUrl!, ContentCatalog.SignatureFileName), cancel).ConfigureAwait(false));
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
        var loaded = new LoadedCatalog(RemoteCatalogId!, catalog, ContentCatalog.HashOf(bytes), null, s_Settings.RemoteUrl);
        lock (s_Lock) s_Main = loaded;
        return loaded;
    }

    static LoadedCatalog EnsureInitialized()
    {
        lock (s_Lock)
        {
            if (s_Main is not null) return s_Main;
            var store = Store();
            var cached = Path.Combine(store.CacheRoot, ContentCatalog.FileName);
            if (File.Exists(cached) && s_Settings.RemoteUrl is { Length: > 0 })
            {
                try
                {
                    var c = ReadLocalCatalog(cached, required: true)!;
                    s_Main = new LoadedCatalog(RemoteCatalogId!, c.Catalog, c.Hash, null, s_Settings.RemoteUrl);
                    return s_Main;
                }
                catch (ContentException)
                {
                    // A cached catalog that no longer verifies is dropped; the built-in build takes over.
                    TryDelete(cached);
                    TryDelete(Path.Combine(store.CacheRoot, ContentCatalog.SignatureFileName));
                }
            }
            var builtIn = ReadLocalCatalog(Path.Combine(RuntimePath, ContentCatalog.FileName), required: s_Settings.RemoteUrl is not { Length: > 0 });
            s_Main = builtIn ?? new LoadedCatalog(RemoteCatalogId!, new ContentCatalog([], []), "", null, s_Settings.RemoteUrl);
            return s_Main;
        }
    }

    static LoadedCatalog? ReadLocalCatalog(string path, bool required)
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
        return new LoadedCatalog(path, catalog, ContentCatalog.HashOf(bytes), Path.GetDirectoryName(path), s_Settings.RemoteUrl);
    }

    static ContentCatalog VerifyAndParse(byte[] bytes, string signature, string source)
    {
        if (!ContentSigning.Verify(bytes, signature, PublicKey()))
            throw new ContentException($"the catalog {source} does not verify against the configured public key (tampered, or signed with another key)");
        try { return ContentCatalog.Parse(bytes); }
        catch (ContentException e) { throw new ContentException($"the catalog {source} is refused: {e.Message}", e); }
    }

    static ECDsa PublicKey()
    {
        lock (s_Lock)
        {
            if (s_PublicKey is not null) return s_PublicKey;
            if (string.IsNullOrWhiteSpace(s_Settings.PublicKey))
                throw new ContentException("no public key is configured, so no catalog can be trusted");
            return s_PublicKey = ContentSigning.ImportPublicKey(s_Settings.PublicKey);
        }
    }

    static BundleStore Store()
    {
        lock (s_Lock) return s_Store ??= new BundleStore(s_Settings);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"[Content] could not delete '{path}': {e.Message}"); }
    }

    // ---- sizes and downloads --------------------------------------------------------------------------------

    /// <summary>Bytes that <paramref name="key"/> still needs from the server: 0 when everything it needs is here.</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(object key)
        => key is not string && key is IEnumerable<object> list ? GetDownloadSizeAsync(list) : GetDownloadSizeAsync(new[] { key });

    /// <summary>Bytes that the keys together still need (a bundle shared by several counts once).</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(IEnumerable<object> keys)
    {
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        return Start<long>("download size query", autoRelease: false, (_, _) =>
        {
            EnsureInitialized();
            long total = 0;
            foreach (var (bundle, from) in BundlesOf(list))
                if (Store().FindLocal(bundle, from) is null) total += bundle.Size;
            return Task.FromResult<Func<long>>(() => total);
        });
    }

    /// <summary>
    /// Brings every bundle that <paramref name="key"/> needs to this machine. Its download status counts the bytes
    /// of what was missing. Once done, the result lists all those bundles (fetched now or found here) with their asset names.
    /// </summary>
    public static ContentHandle<IReadOnlyList<ContentBundle>> DownloadDependenciesAsync(object key, bool autoReleaseHandle = false)
        => DownloadDependenciesAsync(key is not string && key is IEnumerable<object> l ? l : new[] { key }, autoReleaseHandle);

    /// <summary>Brings every bundle that the keys need to this machine; see <see cref="DownloadDependenciesAsync(object, bool)"/>.</summary>
    public static ContentHandle<IReadOnlyList<ContentBundle>> DownloadDependenciesAsync(IEnumerable<object> keys, bool autoReleaseHandle = false)
    {
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        var what = list.Count == 1 ? $"download of key \"{list[0]}\"" : $"download of {list.Count} keys";
        return Start<IReadOnlyList<ContentBundle>>(what, autoReleaseHandle, async (h, cancel) =>
        {
            EnsureInitialized();
            var bundles = await EnsureBundlesAsync(h, BundlesOf(list), cancel).ConfigureAwait(false);
            return () => bundles;
        });
    }

    static List<(CatalogBundle Bundle, LoadedCatalog From)> BundlesOf(IEnumerable<object> keys)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<(CatalogBundle, LoadedCatalog)>();
        foreach (var key in keys)
        {
            var (from, entry) = Resolve(KeyText(key, null), null);
            foreach (var b in from.Catalog.BundlesOf(entry))
                if (seen.Add(b.Name)) result.Add((b, from));
        }
        return result;
    }

    static async Task<List<ContentBundle>> EnsureBundlesAsync(ContentHandle h, List<(CatalogBundle Bundle, LoadedCatalog From)> bundles, CancellationToken cancel)
    {
        var store = Store();
        var local = bundles.Select(b => store.FindLocal(b.Bundle, b.From)).ToArray();
        h.SetTotalBytes(bundles.Where((_, i) => local[i] is null).Sum(b => b.Bundle.Size));
        var result = new List<ContentBundle>(bundles.Count);
        for (int i = 0; i < bundles.Count; i++)
        {
            var (bundle, from) = bundles[i];
            var path = local[i] ?? await store.EnsureAsync(bundle, from, h.AddDownloaded, cancel).ConfigureAwait(false);
            result.Add(new ContentBundle(bundle, path, downloaded: local[i] is null));
        }
        return result;
    }

    static (LoadedCatalog From, CatalogEntry Entry) Resolve(string key, Type? type)
    {
        lock (s_Lock)
        {
            if (s_Main?.Catalog.Find(key) is { } e) return (s_Main, e);
            foreach (var c in s_Extra)
                if (c.Catalog.Find(key) is { } x) return (c, x);
        }
        throw new InvalidKeyException(key, type, "no catalog in use has this key");
    }

    static string KeyText(object? key, Type? type)
        => key is string { Length: > 0 } s ? s : throw new InvalidKeyException(key, type, key is null or string ? null : "keys are strings");

    // ---- assets ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the asset of <paramref name="key"/> as a <typeparamref name="T"/>, downloading what it needs first.
    /// Text keys load as <see cref="TextAsset"/>; template keys as a <see cref="GameObject"/> that belongs to no
    /// scene. Loading a loaded key gives the same object and one more reference. A key that no catalog has, or
    /// whose asset is not a T, fails with an <see cref="InvalidKeyException"/>.
    /// </summary>
    public static ContentHandle<T> LoadAssetAsync<T>(object key) where T : EngineObject
    {
        return Start<T>($"load of key \"{key}\"", autoRelease: false, async (h, cancel) =>
        {
            var k = KeyText(key, typeof(T));
            var prepared = await PrepareAsync(h, k, typeof(T), cancel).ConfigureAwait(false);
            return () => (T)Acquire(h, prepared, typeof(T));
        });
    }

    /// <summary>
    /// Loads the assets of several keys with one handle. <paramref name="callback"/> runs for each loaded asset, in
    /// key order. With <see cref="MergeMode.Union"/> result item i belongs to key i. When a key fails the handle fails
    /// with its error; with <paramref name="releaseDependenciesOnFailure"/> false the loaded items stay in the result
    /// (failed ones are null) and stay referenced until the handle is released.
    /// </summary>
    public static ContentHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<object> keys, Action<T>? callback, MergeMode mode = MergeMode.Union,
        bool releaseDependenciesOnFailure = true) where T : EngineObject
    {
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        return Start<IList<T>>($"load of {list.Count} keys", autoRelease: false, async (h, cancel) =>
        {
            var prepared = new Prepared?[list.Count];
            var errors = new Exception?[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                try { prepared[i] = await PrepareAsync(h, KeyText(list[i], typeof(T)), typeof(T), cancel).ConfigureAwait(false); }
                catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or DocumentException) { errors[i] = e; }
            }
            return () =>
            {
                var items = new List<T?>(list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    if (prepared[i] is not { } p) { items.Add(null); continue; }
                    try { items.Add((T)Acquire(h, p, typeof(T))); }
                    catch (Exception e) when (e is ContentException or DocumentException) { errors[i] = e; items.Add(null); }
                }
                if (callback is not null)
                    foreach (var item in items)
                        if (item is not null) callback(item);
                IList<T> merged = mode switch
                {
                    MergeMode.Union => items!,
                    MergeMode.Intersection => items.Count == 0 || items.Any(x => x is null) || items.Distinct(ReferenceEqualityComparer.Instance).Count() != 1
                        ? new List<T>() : new List<T> { items[0]! },
                    _ => items.Count > 0 && items[0] is { } first ? new List<T> { first } : new List<T>(),
                };
                int failed = Array.FindIndex(errors, e => e is not null);
                if (failed >= 0)
                {
                    var error = Wrap($"load of key \"{list[failed]}\"", errors[failed]!);
                    if (releaseDependenciesOnFailure) { Drop(h); throw error; }
                    throw new FailedWithResult(error, merged);
                }
                return merged;
            };
        });
    }

    /// <summary>
    /// Instantiates the template of <paramref name="key"/> into the active scene, under <paramref name="parent"/> when
    /// given (keeping its world placement when <paramref name="instantiateInWorldSpace"/>). With
    /// <paramref name="trackHandle"/> the copy can be given back with <see cref="ReleaseInstance"/>; in any case
    /// releasing the handle destroys the copy. The handle holds a reference on the template.
    /// </summary>
    public static ContentHandle<GameObject> InstantiateAsync(object key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
        => Instantiate(key, parent, trackHandle, t => EngineObject.Instantiate(t, parent, instantiateInWorldSpace));

    /// <summary>Instantiates the template of <paramref name="key"/> at a world position and rotation; see the other overload.</summary>
    public static ContentHandle<GameObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform? parent = null, bool trackHandle = true)
        => Instantiate(key, parent, trackHandle, t => EngineObject.Instantiate(t, position, rotation, parent));

    static ContentHandle<GameObject> Instantiate(object key, Transform? parent, bool track, Func<GameObject, GameObject> copy)
        => Start<GameObject>($"instantiation of key \"{key}\"", autoRelease: false, async (h, cancel) =>
        {
            var prepared = await PrepareAsync(h, KeyText(key, typeof(GameObject)), typeof(GameObject), cancel).ConfigureAwait(false);
            return () =>
            {
                var template = (GameObject)Acquire(h, prepared, typeof(GameObject));
                if (parent is not null && parent.IsDestroyed)
                    throw new ContentException($"the parent for key \"{key}\" was destroyed before the copy was made");
                var instance = copy(template);
                h.m_Instance = instance;
                if (track) s_Instances[instance] = h;
                return instance;
            };
        });

    /// <summary>
    /// Loads the scene of <paramref name="key"/>. With <paramref name="activateOnLoad"/> it is activated as the load
    /// completes (<paramref name="loadMode"/> single replaces the loaded scenes); otherwise activate it later with
    /// <see cref="SceneInstance.ActivateAsync"/>. <paramref name="priority"/> goes to the activation.
    /// </summary>
    public static ContentHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
        => Start<SceneInstance>($"load of scene \"{key}\"", autoRelease: false, async (h, cancel) =>
        {
            var k = KeyText(key, typeof(Scene));
            var prepared = await PrepareAsync(h, k, typeof(Scene), cancel).ConfigureAwait(false);
            return () =>
            {
                var load = new SceneLoad(k, prepared.Document!, loadMode, priority);
                if (activateOnLoad) load.Activate();
                return new SceneInstance(load);
            };
        });

    /// <summary>Unloads a scene loaded by <see cref="LoadSceneAsync"/>; fails for the empty instance or a scene already unloaded.</summary>
    public static ContentHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool autoReleaseHandle = true)
        => Start<SceneInstance>($"unload of scene \"{scene.Key}\"", autoReleaseHandle, (_, _) => Task.FromResult<Func<SceneInstance>>(() =>
        {
            var load = scene.Load ?? throw new ContentException("the empty scene instance cannot be unloaded");
            if (load.Unloaded) throw new ContentException($"the scene \"{load.Key}\" is already unloaded");
            load.Unloaded = true;
            if (load.Scene is { IsLoaded: true } s) SceneManager.UnloadScene(s);
            return scene;
        }));

    sealed record Prepared(string Key, AssetKind Kind, byte[] Bytes, SceneDocument? Document);

    static async Task<Prepared> PrepareAsync(ContentHandle h, string key, Type type, CancellationToken cancel)
    {
        EnsureInitialized();
        var (from, entry) = Resolve(key, type);
        if (Mismatch(entry.Kind, type) is { } why) throw new InvalidKeyException(key, type, why);
        var bundles = await EnsureBundlesAsync(h, from.Catalog.BundlesOf(entry).Select(b => (b, from)).ToList(), cancel).ConfigureAwait(false);
        var bytes = BundleFile.ReadAsset(bundles[0].Path, key);
        SceneDocument? doc = null;
        if (entry.Kind != AssetKind.Text)
        {
            try { doc = SceneDocument.Parse(new UTF8Encoding(false).GetString(bytes), key); }
            catch (DocumentException e) { throw new ContentException($"the {entry.Kind.ToString().ToLowerInvariant()} \"{key}\" is not a valid document: {e.Message}", e); }
        }
        return new Prepared(key, entry.Kind, bytes, doc);
    }

    static string? Mismatch(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Text when !type.IsAssignableFrom(typeof(TextAsset)) => $"it holds a text asset, not a {type.Name}",
        AssetKind.Template when !type.IsAssignableFrom(typeof(GameObject)) => $"it holds a template, not a {type.Name}",
        AssetKind.Scene when type != typeof(Scene) => "it holds a scene; load it with LoadSceneAsync",
        not AssetKind.Scene when type == typeof(Scene) => $"it holds a {kind.ToString().ToLowerInvariant()}, not a scene",
        _ => null,
    };

    /// <summary>The loaded asset of the key (loading it from the prepared bytes if needed), with one reference for <paramref name="h"/>.</summary>
    static EngineObject Acquire(ContentHandle h, Prepared p, Type type)
    {
        if (!s_Assets.TryGetValue(p.Key, out var record) || record.Asset.IsAbsent())
        {
            if (record is not null) Forget(record);
            EngineObject asset;
            if (p.Kind == AssetKind.Text) asset = new TextAsset(p.Key, p.Bytes);
            else
            {
                try { asset = p.Document!.BuildTemplate(); }
                catch (DocumentException e) { throw new ContentException($"the template \"{p.Key}\" cannot be built: {e.Message}", e); }
            }
            record = new AssetRecord(p.Key, asset);
            s_Assets[p.Key] = record;
            s_ByAsset[asset] = record;
        }
        if (!type.IsInstanceOfType(record.Asset))
            throw new InvalidKeyException(p.Key, type, $"the asset loaded for it is a {record.Asset.GetType().Name}");
        record.Holders.Add(h);
        h.m_Refs.Add(record);
        return record.Asset;
    }

    static void Forget(AssetRecord record)
    {
        if (s_Assets.TryGetValue(record.Key, out var r) && ReferenceEquals(r, record)) s_Assets.Remove(record.Key);
        s_ByAsset.Remove(record.Asset);
    }

    // ---- release --------------------------------------------------------------------------------------------

    /// <summary>
    /// Releases a handle: the references it holds go back (an asset whose last reference goes is unloaded) and the
    /// copy an instantiation made is destroyed. A handle released before it is done lets go as soon as it finishes.
    /// Releasing twice does nothing more.
    /// </summary>
    public static void Release(ContentHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ReleaseHandle(handle, force: false);
    }

    /// <summary>
    /// Gives back one reference on a loaded asset: the most recent load handle that holds it is released (for a list
    /// load that is the whole list). An object the content system did not load is ignored.
    /// </summary>
    public static void Release<T>(T asset) where T : EngineObject
    {
        if (asset is null || !s_ByAsset.TryGetValue(asset, out var record)) return;
        for (int i = record.Holders.Count - 1; i >= 0; i--)
        {
            var h = record.Holders[i];
            if (h.m_Instance is not null) continue;
            ReleaseHandle(h, force: false);
            return;
        }
    }

    /// <summary>Destroys a copy made by <see cref="InstantiateAsync(object, Transform?, bool, bool)"/> with a tracked handle and releases that handle. False for any other object.</summary>
    public static bool ReleaseInstance(GameObject instance)
    {
        if (instance is null || !s_Instances.Remove(instance, out var h)) return false;
        ReleaseHandle(h, force: false);
        return true;
    }

    internal static void ReleaseHandle(ContentHandle h, bool force)
    {
        if (!h.Released || force)
        {
            h.MarkReleased();
            if (h.IsDone) Drop(h);
        }
    }

    static void Drop(ContentHandle h)
    {
        foreach (var record in h.m_Refs)
        {
            record.Holders.Remove(h);
            if (record.Holders.Count > 0) continue;
            Forget(record);
            if (record.Asset.IsAlive()) EngineObject.DestroyImmediate(record.Asset);
        }
        h.m_Refs.Clear();
        if (h.m_Instance is { } instance)
        {
            h.m_Instance = null;
            s_Instances.Remove(instance);
            if (instance.IsAlive())
            {
                if (Player.Current is not null) EngineObject.Destroy(instance);
                else EngineObject.DestroyImmediate(instance);
            }
        }
    }

    // ---- running operations ---------------------------------------------------------------------------------

    sealed class FailedWithResult(Exception error, object? result) : Exception(error.Message, error)
    {
        public Exception Error { get; } = error;
        public object? Result { get; } = result;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool; its finisher makes the result on the main thread.</summary>
    static ContentHandle<T> Start<T>(string what, bool autoRelease, Func<ContentHandle<T>, CancellationToken, Task<Func<T>>> work)
    {
        var h = new ContentHandle<T>(what, autoRelease);
        CancellationToken token;
        lock (s_Lock) token = s_Life.Token;
        _ = Task.Run(async () =>
        {
            Func<T>? finish = null;
            Exception? error = null;
            try { finish = await work(h, token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { error = new ContentException($"{what} was cancelled: the content system was reset"); }
            catch (Exception e) { error = Wrap(what, e); }
            MainThread.Post(() => Complete(h, what, finish, error));
        });
        return h;
    }

    static void Complete<T>(ContentHandle<T> h, string what, Func<T>? finish, Exception? error)
    {
        if (error is not null) { h.Finish(ContentStatus.Failed, null, error); return; }
        T result;
        try { result = finish!(); }
        catch (FailedWithResult f) { h.Finish(ContentStatus.Failed, f.Result, f.Error); return; }
        catch (Exception e)
        {
            Drop(h);
            h.Finish(ContentStatus.Failed, null, Wrap(what, e));
            return;
        }
        h.Finish(ContentStatus.Succeeded, result, null);
    }

    static Exception Wrap(string what, Exception e) => e switch
    {
        InvalidKeyException => e,
        _ when e.Message.StartsWith(what, StringComparison.Ordinal) => e,
        _ => new ContentException($"{what} failed: {e.Message}", e),
    };
}

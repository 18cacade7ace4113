/*
 * Turns keys into assets, instances and scenes in two steps. The asynchronous step, PrepareAsync,
 * resolves the key, brings its bundles here and reads the bytes into a Prepared, without making
 * engine objects. The function it hands back to the operation then makes them: assets and
 * templates through Acquire, which ties them to the handle, and scenes through a SceneLoad.
 * Unloading a scene needs no preparation and does its work in that second function alone.
 */
using System.Numerics;
using System.Text;

namespace Engine.ContentDelivery;

/// <summary>
/// Loads by key: text assets and templates (counted in <see cref="LoadedAssets"/>), copies of templates in the
/// active scene, and scenes. Each load downloads what its key needs first.
/// </summary>
internal sealed class AssetLoader(ContentSystem system)
{
    /// <summary>
    /// Carries the result of the asynchronous step to the finishing one. Document is null for text
    /// assets and set for the other kinds.
    /// </summary>
    sealed record Prepared(string Key, AssetKind Kind, byte[] Bytes, SceneDocument? Document);

    public ContentHandle<T> LoadAssetAsync<T>(object key) where T : EngineObject
    {
        return ContentOperation.Start<T>(system, $"load of key \"{key}\"", autoRelease: false, async (h, cancel) =>
        {
            var k = CatalogSet.KeyText(key, typeof(T));
            var prepared = await PrepareAsync(h, k, typeof(T), cancel).ConfigureAwait(false);
            return () => (T)Acquire(h, prepared, typeof(T));
        });
    }

    /// <summary>
    /// Loads the keys one after another and lets the rest go on when one fails. The prepared and
    /// errors arrays share the index of the key list, so a failure in either step is kept beside
    /// its key. Exceptions outside the caught types, such as a cancellation, end the whole load.
    /// </summary>
    public ContentHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<object> keys, Action<T>? callback, MergeMode mode, bool releaseDependenciesOnFailure)
        where T : EngineObject
    {
        var list = keys?.ToList() ?? throw new ArgumentNullException(nameof(keys));
        return ContentOperation.Start<IList<T>>(system, $"load of {list.Count} keys", autoRelease: false, async (h, cancel) =>
        {
            var prepared = new Prepared?[list.Count];
            var errors = new Exception?[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                try { prepared[i] = await PrepareAsync(h, CatalogSet.KeyText(list[i], typeof(T)), typeof(T), cancel).ConfigureAwait(false); }
                catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or DocumentException) { errors[i] = e; }
            }
            return () =>
            {
                var items = new List<T?>(list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    // A failed key leaves a null in its place, so items stays aligned with the
                    // keys.
                    if (prepared[i] is not { } p) { items.Add(null); continue; }
                    try { items.Add((T)Acquire(h, p, typeof(T))); }
                    catch (Exception e) when (e is ContentException or DocumentException) { errors[i] = e; items.Add(null); }
                }
                // The callback sees the assets that did load, and it runs before a failure is
                // reported, so it may be called in a load that then fails.
                if (callback is not null)
                    foreach (var item in items)
                        if (item is not null) callback(item);
                // With assets A, null, B, Union keeps all three places, Intersection gives an
                // empty list, and the default case gives just A. Intersection yields an item only
                // if no key failed and they all gave the same object; the default case looks at
                // the first key alone and does not fall back to the second.
                IList<T> merged = mode switch
                {
                    MergeMode.Union => items!,
                    MergeMode.Intersection => items.Count == 0 || items.Any(x => x is null) || items.Distinct(ReferenceEqualityComparer.Instance).Count() != 1
                        ? new List<T>() : new List<T> { items[0]! },
                    _ => items.Count > 0 && items[0] is { } first ? new List<T> { first } : new List<T>(),
                };
                // Only the first failure in key order is reported. Depending on the flag, the
                // handle's assets are dropped and no result is given, or the error carries the
                // merged list along with it.
                int failed = Array.FindIndex(errors, e => e is not null);
                if (failed >= 0)
                {
                    var error = ContentOperation.Wrap($"load of key \"{list[failed]}\"", errors[failed]!);
                    if (releaseDependenciesOnFailure) { system.Loaded.Drop(h); throw error; }
                    throw new ContentOperation.FailedWithResult(error, merged);
                }
                return merged;
            };
        });
    }

    public ContentHandle<GameObject> InstantiateAsync(object key, Transform? parent, bool instantiateInWorldSpace, bool trackHandle)
        => Instantiate(key, parent, trackHandle, t => EngineObject.Instantiate(t, parent, instantiateInWorldSpace));

    public ContentHandle<GameObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform? parent, bool trackHandle)
        => Instantiate(key, parent, trackHandle, t => EngineObject.Instantiate(t, position, rotation, parent));

    ContentHandle<GameObject> Instantiate(object key, Transform? parent, bool track, Func<GameObject, GameObject> copy)
        => ContentOperation.Start<GameObject>(system, $"instantiation of key \"{key}\"", autoRelease: false, async (h, cancel) =>
        {
            var prepared = await PrepareAsync(h, CatalogSet.KeyText(key, typeof(GameObject)), typeof(GameObject), cancel).ConfigureAwait(false);
            return () =>
            {
                // The handle acquires the template, not just the copy, so the template is held by
                // the same handle as the instance made from it.
                var template = (GameObject)Acquire(h, prepared, typeof(GameObject));
                // The parent was passed in before the awaited download and may have been destroyed
                // meanwhile, so it is checked right before copying. A null parent is allowed.
                if (parent is not null && parent.IsDestroyed)
                    throw new ContentException($"the parent for key \"{key}\" was destroyed before the copy was made");
                var instance = copy(template);
                h.m_Instance = instance;
                if (track) system.Loaded.Track(instance, h);
                return instance;
            };
        });

    public ContentHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode loadMode, bool activateOnLoad, int priority)
        => ContentOperation.Start<SceneInstance>(system, $"load of scene \"{key}\"", autoRelease: false, async (h, cancel) =>
        {
            var k = CatalogSet.KeyText(key, typeof(Scene));
            var prepared = await PrepareAsync(h, k, typeof(Scene), cancel).ConfigureAwait(false);
            return () =>
            {
                // Document is set here: Mismatch lets only scene entries through for the Scene
                // type, and those are parsed. Scenes do not go through Acquire, so they are not
                // counted as loaded assets. Without activateOnLoad the caller gets a scene that is
                // still to be activated.
                var load = new SceneLoad(k, prepared.Document!, loadMode, priority);
                if (activateOnLoad) load.Activate();
                return new SceneInstance(load);
            };
        });

    public ContentHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool autoReleaseHandle)
        => ContentOperation.Start<SceneInstance>(system, $"unload of scene \"{scene.Key}\"", autoReleaseHandle, (_, _) => Task.FromResult<Func<SceneInstance>>(() =>
        {
            var load = scene.Load ?? throw new ContentException("the empty scene instance cannot be unloaded");
            if (load.Unloaded) throw new ContentException($"the scene \"{load.Key}\" is already unloaded");
            // Marked before the scene is unloaded, so a second unload of the same load throws. A
            // load whose scene is absent or not loaded is only marked.
            load.Unloaded = true;
            if (load.Scene is { IsLoaded: true } s) SceneManager.UnloadScene(s);
            return scene;
        }));

    async Task<Prepared> PrepareAsync(ContentHandle h, string key, Type type, CancellationToken cancel)
    {
        system.Catalogs.EnsureInitialized();
        h.GameLoad = true;
        var (from, entry) = system.Catalogs.Resolve(key, type);
        // Checked before any bundle is fetched, so asking for the wrong type costs no download.
        if (Mismatch(entry.Kind, type) is { } why) throw new InvalidKeyException(key, type, why);
        string opened;
        try
        {
            var bundles = await system.Downloads.EnsureBundlesAsync(h, from.Catalog.BundlesOf(entry).Select(b => (b, from)).ToList(), cancel).ConfigureAwait(false);
            // Element 0 is the key's own bundle, since the catalog lists it ahead of the
            // dependencies. The progress object can raise the total as well as the downloaded
            // count, because opening may have bytes of its own to report.
            opened = await system.Store().OpenForLoadAsync(bundles[0], from.Catalog.FindBundle(bundles[0].Name)!, from, new DownloadProgress(h.AddDownloaded, h.AddTotalBytes), cancel).ConfigureAwait(false);
        }
        // A network or disk fault on the way says nothing about the content itself: it does not fail a boot on trial.
        catch (Exception) when (h.MarkFetchFailed()) { throw; }
        // Reading and parsing stay outside the try above, so a fault in the content is not marked
        // as a failed fetch.
        var bytes = BundleFile.ReadAsset(opened, key);
        SceneDocument? doc = null;
        if (entry.Kind != AssetKind.Text)
        {
            try { doc = SceneDocument.Parse(new UTF8Encoding(false).GetString(bytes), key); }
            catch (DocumentException e) { throw new ContentException($"the {entry.Kind.ToString().ToLowerInvariant()} \"{key}\" is not a valid document: {e.Message}", e); }
        }
        return new Prepared(key, entry.Kind, bytes, doc);
    }

    /// <summary>
    /// Returns null when the kind fits the type, otherwise the reason. Base types are accepted for
    /// text and templates, so EngineObject fits both, but a scene needs exactly Scene. The arms are
    /// tried in order, so a text asset requested as a Scene gets the text message.
    /// </summary>
    static string? Mismatch(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Text when !type.IsAssignableFrom(typeof(TextAsset)) => $"it holds a text asset, not a {type.Name}",
        AssetKind.Template when !type.IsAssignableFrom(typeof(GameObject)) => $"it holds a template, not a {type.Name}",
        AssetKind.Scene when type != typeof(Scene) => "it holds a scene; load it with LoadSceneAsync",
        not AssetKind.Scene when type == typeof(Scene) => $"it holds a {kind.ToString().ToLowerInvariant()}, not a scene",
        _ => null,
    };

    /// <summary>
    /// Gives the shared table a function that makes the asset from the prepared data. A template
    /// can parse well and still fail to build, so that error is turned into a ContentException
    /// here, which LoadAssetsAsync records against the single key.
    /// </summary>
    EngineObject Acquire(ContentHandle h, Prepared p, Type type) => system.Loaded.Acquire(h, p.Key, type, () =>
    {
        if (p.Kind == AssetKind.Text) return new TextAsset(p.Key, p.Bytes);
        try { return p.Document!.BuildTemplate(); }
        catch (DocumentException e) { throw new ContentException($"the template \"{p.Key}\" cannot be built: {e.Message}", e); }
    });
}

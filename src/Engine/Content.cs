using System.Numerics;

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
    // The current run's system; a new player (or Configure) replaces it.
    [RunState]
    static volatile ContentSystem s_Current = new(new ContentSettings());

    internal static ContentSystem Current => s_Current;

    /// <summary>Starts afresh with default settings: a new run has no content configured yet.</summary>
    internal static void StartRun()
    {
        BootOutcomes.Clear();
        Replace(new ContentSystem(new ContentSettings()));
    }

    static void Replace(ContentSystem next)
    {
        var old = s_Current;
        s_Current = next;
        old.Dispose();
    }

    /// <summary>The settings in use.</summary>
    public static ContentSettings Settings => s_Current.Settings;

    /// <summary>
    /// Sets the settings and starts afresh: catalogs are forgotten, running operations are cancelled (they end
    /// failed), and loaded assets are dropped from the counts. Call on the main thread, before initialising.
    /// </summary>
    public static void Configure(ContentSettings settings) => Replace(new ContentSystem(settings));

    /// <summary>The folder of the content build shipped with the program (its catalog is "catalog.json" there).</summary>
    public static string RuntimePath => s_Current.RuntimePath;

    /// <summary>The identifier of the remote catalog, as <see cref="CheckForCatalogUpdates"/> reports it; null without a server.</summary>
    public static string? RemoteCatalogId => s_Current.RemoteCatalogId;

    /// <summary>True once a catalog is in use.</summary>
    public static bool IsInitialized => s_Current.Catalogs.IsInitialized;

    /// <summary>The catalogs in use, the main one first; a key is looked up in this order.</summary>
    public static IReadOnlyList<ResourceLocator> ResourceLocators => s_Current.Catalogs.Locators;

    /// <summary>Number of distinct assets loaded and referenced now (for diagnostics).</summary>
    public static int LoadedAssetCount => s_Current.Loaded.Count;

    /// <summary>References held on the asset loaded for <paramref name="key"/>; 0 when it is not loaded.</summary>
    public static int ReferenceCount(string key) => s_Current.Loaded.ReferenceCount(key);

    // ---- catalogs -------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a catalog in use: the active (complete, verified) remote catalog in the cache, else the built-in build's,
    /// else a pending one whose bundles have not all arrived. With none of them but a content server configured, it
    /// starts with an empty catalog that an update fills. A start after a failed trial goes back first (see
    /// <see cref="MarkBootGood"/>). The result is the catalog's locator with its keys. Initialising again gives the
    /// catalog already in use.
    /// </summary>
    public static ContentHandle<ResourceLocator> InitializeAsync(bool autoReleaseHandle = true)
        => s_Current.Catalogs.InitializeAsync(autoReleaseHandle);

    /// <summary>
    /// Asks the content server (its check file only) whether its catalog differs from the last complete one here: a
    /// pending update whose downloads did not all finish is reported again. The result lists the identifiers of
    /// catalogs with a newer version: empty when up to date, when no server is set, or when the server's catalog
    /// failed a trial on this machine or is known not to fit this program.
    /// </summary>
    public static ContentHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
        => s_Current.Catalogs.CheckForCatalogUpdates(autoReleaseHandle);

    /// <summary>
    /// Fetches the named catalogs (null: those <see cref="CheckForCatalogUpdates"/> would name), verifies each
    /// signature, keeps them in the cache (pending until all their bundles are here) and puts them in use. The result
    /// holds a locator per updated catalog; a catalog that failed a trial here, or is for other versions of the
    /// program (<see cref="ContentSettings.AppVersionCode"/>), is not taken and gives none.
    /// </summary>
    public static ContentHandle<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string>? catalogs = null, bool autoReleaseHandle = true)
        => s_Current.Catalogs.UpdateCatalogs(catalogs, autoReleaseHandle);

    /// <summary>
    /// Loads the signed catalog at <paramref name="path"/> (its signature is the ".sig" file beside it) and adds it
    /// after the catalogs in use; its bundles are looked for in its folder. A catalog already in use is not added twice.
    /// </summary>
    public static ContentHandle<ResourceLocator> LoadContentCatalogAsync(string path, bool autoReleaseHandle = true)
        => s_Current.Catalogs.LoadContentCatalogAsync(path, autoReleaseHandle);

    // ---- sizes and downloads --------------------------------------------------------------------------------

    /// <summary>Bytes that <paramref name="key"/> still needs from the server: 0 when everything it needs is here.</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(object key)
        => key is not string && key is IEnumerable<object> list ? GetDownloadSizeAsync(list) : GetDownloadSizeAsync(new[] { key });

    /// <summary>Bytes that the keys together still need (a bundle shared by several counts once).</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(IEnumerable<object> keys) => s_Current.Downloads.GetDownloadSizeAsync(keys);

    /// <summary>
    /// Brings every bundle that <paramref name="key"/> needs to this machine. Its download status counts the bytes
    /// of what was missing. Once done, the result lists all those bundles (fetched now or found here) with their asset names.
    /// </summary>
    public static ContentHandle<IReadOnlyList<ContentBundle>> DownloadDependenciesAsync(object key, bool autoReleaseHandle = false)
        => DownloadDependenciesAsync(key is not string && key is IEnumerable<object> l ? l : new[] { key }, autoReleaseHandle);

    /// <summary>Brings every bundle that the keys need to this machine; see <see cref="DownloadDependenciesAsync(object, bool)"/>.</summary>
    public static ContentHandle<IReadOnlyList<ContentBundle>> DownloadDependenciesAsync(IEnumerable<object> keys, bool autoReleaseHandle = false)
        => s_Current.Downloads.DownloadDependenciesAsync(keys, autoReleaseHandle);

    // ---- assets ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the asset of <paramref name="key"/> as a <typeparamref name="T"/>, downloading what it needs first.
    /// Text keys load as <see cref="TextAsset"/>; template keys as a <see cref="GameObject"/> that belongs to no
    /// scene. Loading a loaded key gives the same object and one more reference. A key that no catalog has, or
    /// whose asset is not a T, fails with an <see cref="InvalidKeyException"/>.
    /// </summary>
    public static ContentHandle<T> LoadAssetAsync<T>(object key) where T : EngineObject => s_Current.Assets.LoadAssetAsync<T>(key);

    /// <summary>
    /// Loads the assets of several keys with one handle. <paramref name="callback"/> runs for each loaded asset, in
    /// key order. With <see cref="MergeMode.Union"/> result item i belongs to key i. When a key fails the handle fails
    /// with its error; with <paramref name="releaseDependenciesOnFailure"/> false the loaded items stay in the result
    /// (failed ones are null) and stay referenced until the handle is released.
    /// </summary>
    public static ContentHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<object> keys, Action<T>? callback, MergeMode mode = MergeMode.Union,
        bool releaseDependenciesOnFailure = true) where T : EngineObject
        => s_Current.Assets.LoadAssetsAsync(keys, callback, mode, releaseDependenciesOnFailure);

    /// <summary>
    /// Instantiates the template of <paramref name="key"/> into the active scene, under <paramref name="parent"/> when
    /// given (keeping its world placement when <paramref name="instantiateInWorldSpace"/>). With
    /// <paramref name="trackHandle"/> the copy can be given back with <see cref="ReleaseInstance"/>; in any case
    /// releasing the handle destroys the copy. The handle holds a reference on the template.
    /// </summary>
    public static ContentHandle<GameObject> InstantiateAsync(object key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
        => s_Current.Assets.InstantiateAsync(key, parent, instantiateInWorldSpace, trackHandle);

    /// <summary>Instantiates the template of <paramref name="key"/> at a world position and rotation; see the other overload.</summary>
    public static ContentHandle<GameObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform? parent = null, bool trackHandle = true)
        => s_Current.Assets.InstantiateAsync(key, position, rotation, parent, trackHandle);

    /// <summary>
    /// Loads the scene of <paramref name="key"/>. With <paramref name="activateOnLoad"/> it is activated as the load
    /// completes (<paramref name="loadMode"/> single replaces the loaded scenes); otherwise activate it later with
    /// <see cref="SceneInstance.ActivateAsync"/>. <paramref name="priority"/> goes to the activation.
    /// </summary>
    public static ContentHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
        => s_Current.Assets.LoadSceneAsync(key, loadMode, activateOnLoad, priority);

    /// <summary>Unloads a scene loaded by <see cref="LoadSceneAsync"/>; fails for the empty instance or a scene already unloaded.</summary>
    public static ContentHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool autoReleaseHandle = true)
        => s_Current.Assets.UnloadSceneAsync(scene, autoReleaseHandle);

    // ---- release --------------------------------------------------------------------------------------------

    /// <summary>
    /// Releases a handle: the references it holds go back (an asset whose last reference goes is unloaded) and the
    /// copy an instantiation made is destroyed. A handle released before it is done lets go as soon as it finishes.
    /// Releasing twice does nothing more.
    /// </summary>
    public static void Release(ContentHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Owner.Loaded.ReleaseHandle(handle, force: false);
    }

    /// <summary>
    /// Gives back one reference on a loaded asset: the most recent load handle that holds it is released (for a list
    /// load that is the whole list). An object the content system did not load is ignored.
    /// </summary>
    public static void Release<T>(T asset) where T : EngineObject => s_Current.Loaded.Release(asset);

    /// <summary>Destroys a copy made by <see cref="InstantiateAsync(object, Transform?, bool, bool)"/> with a tracked handle and releases that handle. False for any other object.</summary>
    public static bool ReleaseInstance(GameObject instance) => s_Current.Loaded.ReleaseInstance(instance);

    // ---- safe updates -----------------------------------------------------------------------------------------

    /// <summary>
    /// Confirms that the game booted well on content that is on trial (see <see cref="ContentSettings.Trial"/>): call
    /// it once the first scene has run. Without the call, the trial is confirmed after its quiet time of frames with
    /// no unhandled error; a run that ends before either is a failed trial, and the next start goes back to the
    /// last confirmed content. False when nothing is on trial.
    /// </summary>
    public static bool MarkBootGood() => s_Current.Catalogs.MarkBootGood();

    /// <summary>
    /// For a host whose run ends cleanly before the game could confirm its boot (the window closed, the program quit,
    /// a frame count reached, a boot measurement that quits at the hand-over): the content on trial is neither confirmed
    /// nor counted as failed, and the next start tries it again. False when nothing is on trial, or when this run has
    /// already seen the boot fail (an unhandled exception, a content error): that failure stands.
    /// </summary>
    public static bool LeaveTrialUndecided() => s_Current.Catalogs.Life.LeaveTrialUndecided();

    /// <summary>
    /// For the host, as it starts to load the game's code: from here on, an unhandled exception, a content load that
    /// fails, a hang, or a process that dies counts against the content on trial. Before it, only the host's own code ran.
    /// </summary>
    public static void BeginGameBoot() => s_Current.Catalogs.Life.BeginGameBoot();

    /// <summary>For the host, once the game's code has taken over: the trial's quiet time counts the frames from here.</summary>
    public static void GameTookOver() => s_Current.Catalogs.Life.HandOver();

    /// <summary>
    /// Forgets the catalogs that failed a trial on this machine, so that the next check takes the server's catalog
    /// again; returns how many were forgotten. The record also goes when the server offers another catalog, and with
    /// <see cref="ClearCache"/>. Call before initialising, or between runs.
    /// </summary>
    public static int ForgetRefused() => s_Current.Catalogs.Life.ForgetRefused("asked for");

    /// <summary>
    /// The outcome of the last boot on trial that this run knows of: at the start, how the run before ended (failed,
    /// rolled back, undecided), known once the content system is initialised; after a confirmation, that. Null when no
    /// content was on trial.
    /// </summary>
    public static BootOutcome? LastBootOutcome => s_Current.Catalogs.Life.LastOutcome;

    /// <summary>
    /// Raised with each boot outcome as it is decided (see <see cref="LastBootOutcome"/>), on the thread that decided
    /// it, which may be a worker thread. Subscribers belong to the run.
    /// </summary>
    public static event Action<BootOutcome>? BootOutcomeKnown
    {
        add => BootOutcomes.Add(value);
        remove => BootOutcomes.Remove(value);
    }

    /// <summary>
    /// What this run has fetched from the content server so far (bytes by the kind of file, damaged cached bundles
    /// fetched again, failed downloads by reason class); a copy, read as often as wanted.
    /// </summary>
    public static DownloadFigures Downloads => s_Current.Tally.Snapshot();

    /// <summary>The signed catalog hash of the downloaded content this start uses (or is bringing here), or null for the built-in content.</summary>
    public static string? ContentCatalogHash => s_Current.Catalogs.Life.Active ?? s_Current.Catalogs.Life.Pending;

    /// <summary>True while the content in use is on trial and not yet confirmed.</summary>
    public static bool IsOnTrial => s_Current.Catalogs.Life.OnTrial is not null;

    /// <summary>
    /// The line this start logged when it went back from content that failed its trial, or null. The launcher shows
    /// it; the content system has already written it to the engine's log.
    /// </summary>
    public static string? RollbackMessage => s_Current.Catalogs.Life.RolledBack;

    /// <summary>The line this run logged when the server's catalog was refused (it failed its trial here before), or null.</summary>
    public static string? RefusedMessage => s_Current.Catalogs.RefusedLine;

    /// <summary>
    /// Empties the download cache (catalogs, bundles, partial downloads) on purpose; the next initialisation starts
    /// from the built-in content and the next update downloads everything again. The record of catalogs that failed a
    /// trial goes too. Call on the main thread, before loading content.
    /// </summary>
    /// <exception cref="ContentException">The cache cannot be emptied.</exception>
    public static void ClearCache() => s_Current.Catalogs.ClearCache();
}

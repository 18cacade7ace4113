using System.Collections;
using Engine;

namespace Game.Core.Assets;

/// <summary>
/// Static facade over the addressable content system. Content is named by string keys; what the content system
/// produces is kept here (one asset and one scene per key, a list of instances per key) until the caller releases
/// it. Main thread only. Errors follow <see cref="ExceptionHandle"/>; warnings and errors go to the engine's log.
/// </summary>
public static partial class AssetManager
{
    /// <summary>What happens to an error: logged (the default), raised to the caller, or dropped.</summary>
    public enum ExceptionHandleType
    {
        Log = 0,
        Throw = 1,
        Suppress = 2,
    }

    // The maps live for one run of the program; a new player is a new run, and what it registered is gone with it.
    [RunState] static readonly List<object> _keys = new();
    [RunState] static readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    [RunState] static readonly Dictionary<string, SceneInstance> _scenes = new(StringComparer.Ordinal);
    [RunState] static readonly Dictionary<string, List<GameObject>> _instances = new(StringComparer.Ordinal);
    [ProcessWide("always empty: handed out for keys without instances")]
    static readonly List<GameObject> _noInstanceList = new(0);

    static AssetManager() => RunState.Register(nameof(AssetManager), Clear);

    /// <summary>What happens to invalid keys and to errors raised by the content system.</summary>
    [field: ProcessWide("a setting of the game, kept across runs")]
    public static ExceptionHandleType ExceptionHandle { get; set; } = ExceptionHandleType.Log;

    /// <summary>When true, the manager writes no warning lines.</summary>
    [field: ProcessWide("a setting of the game, kept across runs")]
    public static bool SuppressWarningLogs { get; set; }

    /// <summary>When true, the manager writes no error lines.</summary>
    [field: ProcessWide("a setting of the game, kept across runs")]
    public static bool SuppressErrorLogs { get; set; }

    // ---- initialisation -------------------------------------------------------------------------------------

    /// <summary>
    /// A per-frame task that empties the manager's maps (nothing is released), initialises the content system and,
    /// on success, records every key of its catalog before calling <paramref name="onSucceeded"/>.
    /// </summary>
    public static IEnumerator InitializeCoroutine(Action? onSucceeded = null, Action? onFailed = null)
    {
        Clear();
        var handle = Content.InitializeAsync();
        while (!handle.IsDone) yield return null;
        OnInitializeCompleted(handle, onSucceeded, onFailed);
    }

    /// <summary>True when the catalog recorded by the last successful initialisation has the key.</summary>
    public static bool ContainsKey(object key) => _keys.Contains(key);

    static void Clear()
    {
        _keys.Clear();
        _assets.Clear();
        _scenes.Clear();
        _instances.Clear();
    }

    static void OnInitializeCompleted(ContentHandle<ResourceLocator> handle, Action? onSucceeded, Action? onFailed)
    {
        if (handle.Status == ContentStatus.Succeeded && handle.Result is { } locator)
        {
            _keys.AddRange(locator.Keys);
            onSucceeded?.Invoke();
        }
        else
        {
            onFailed?.Invoke();
        }
    }

    // ---- single assets --------------------------------------------------------------------------------------

    /// <summary>Runs <see cref="LoadAssetCoroutine{T}"/> on <see cref="StaticCoroutine"/>; outcomes that need no waiting arrive before this returns.</summary>
    public static void LoadAssetAsync<T>(string? key, Action<string, T>? onSucceeded, Action<string>? onFailed = null) where T : EngineObject
        => StaticCoroutine.Start(LoadAssetCoroutine(key, onSucceeded, onFailed));

    /// <summary>
    /// A per-frame task that loads the asset of <paramref name="key"/> as a <typeparamref name="T"/> and registers it.
    /// An invalid key fails at once with the empty string as key; a registered key answers at once without loading.
    /// </summary>
    public static IEnumerator LoadAssetCoroutine<T>(string? key, Action<string, T>? onSucceeded = null, Action<string>? onFailed = null) where T : EngineObject
    {
        if (!GuardKey(key, out var k))
        {
            onFailed?.Invoke(k);
            yield break;
        }
        if (_assets.TryGetValue(k, out var registered))
        {
            if (registered is T asset) onSucceeded?.Invoke(k, asset);
            else
            {
                if (!SuppressWarningLogs) EngineLog.Warning(AssetExceptions.AssetKeyNotInstanceOf<T>(k));
                onFailed?.Invoke(k);
            }
            yield break;
        }
        var handle = Content.LoadAssetAsync<T>(k);
        while (!handle.IsDone) yield return null;
        OnLoadAssetCompleted(handle, k, onSucceeded, onFailed);
    }

    /// <summary>Loads and registers the asset of <paramref name="key"/>, blocking until the content system is done; null when there is none.</summary>
    public static T? LoadAsset<T>(string? key) where T : EngineObject
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return null;
        }
        if (TryRegistered<T>(k, out var registered)) return registered;
        return Guarded(() =>
        {
            var handle = Content.LoadAssetAsync<T>(k);
            var result = Wait(handle);
            OnLoadAssetCompleted<T>(handle, k, null, null);
            return result;
        }, null);
    }

    /// <summary>
    /// Loads the assets of several keys with one operation. When a key of the list is registered already, only that
    /// first registered key is reported and nothing is loaded. Completion reports key by key and stops at the first failure.
    /// </summary>
    public static void LoadAssetLabelsAsync<T>(IList<string> keys, Action<string, T>? onSucceeded, Action<string>? onFailed = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            if (key is null || !_assets.TryGetValue(key, out var registered)) continue;
            if (registered is T asset) onSucceeded?.Invoke(key, asset);
            else
            {
                if (!SuppressWarningLogs) EngineLog.Warning(AssetExceptions.AssetKeyNotInstanceOf<T>(key));
                onFailed?.Invoke(key);
            }
            return;
        }
        Guarded(() =>
        {
            var handle = Content.LoadAssetsAsync<T>(keys.Cast<object>(), null, MergeMode.Union, releaseDependenciesOnFailure: false);
            handle.Completed += h => OnLoadAssetLabelCompleted(h, keys, onSucceeded, onFailed);
        });
    }

    static void OnLoadAssetCompleted<T>(ContentHandle<T> handle, string key, Action<string, T>? onSucceeded, Action<string>? onFailed) where T : EngineObject
    {
        if (handle.Status != ContentStatus.Succeeded)
        {
            onFailed?.Invoke(key);
            return;
        }
        var result = handle.Result;
        if (result.IsAbsent())
        {
            if (!SuppressErrorLogs) EngineLog.Error(AssetExceptions.CannotLoadAssetKey<T>(key));
            onFailed?.Invoke(key);
            return;
        }
        if (!_assets.TryGetValue(key, out var registered)) _assets.Add(key, result);
        else if (registered is not T)
        {
            if (!SuppressErrorLogs) EngineLog.Error(AssetExceptions.AssetKeyExist(registered.GetType(), key));
            onFailed?.Invoke(key);
            return;
        }
        onSucceeded?.Invoke(key, result);
    }

    static void OnLoadAssetLabelCompleted<T>(ContentHandle<IList<T>> handle, IList<string> keys, Action<string, T>? onSucceeded, Action<string>? onFailed) where T : EngineObject
    {
        var items = handle.Result;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (handle.Status != ContentStatus.Succeeded)
            {
                onFailed?.Invoke(key);
                return;
            }
            // A result list shorter than the key list has no item for this key: treated as a missing result.
            var item = items is not null && i < items.Count ? items[i] : null;
            if (item.IsAbsent())
            {
                if (!SuppressErrorLogs) EngineLog.Error(AssetExceptions.CannotLoadAssetKey<T>(key));
                onFailed?.Invoke(key);
                return;
            }
            if (_assets.TryGetValue(key, out var registered))
            {
                if (registered is not T)
                {
                    if (!SuppressErrorLogs) EngineLog.Error(AssetExceptions.AssetKeyExist(registered.GetType(), key));
                    onFailed?.Invoke(key);
                    return;
                }
            }
            else
            {
                _assets.Add(key, item);
            }
            onSucceeded?.Invoke(key, item);
        }
    }

    // ---- lookups and release --------------------------------------------------------------------------------

    /// <summary>The asset registered under <paramref name="key"/> when it is a <typeparamref name="T"/>; otherwise a warning and null.</summary>
    public static T? GetAsset<T>(string? key) where T : EngineObject
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return null;
        }
        if (TryRegistered<T>(k, out var registered)) return registered;
        if (!SuppressWarningLogs) EngineLog.Warning(AssetExceptions.CannotFindAssetByKey(k));
        return null;
    }

    /// <summary>As <see cref="GetAsset{T}"/>, answering whether a <typeparamref name="T"/> is registered under the key.</summary>
    public static bool TryGetAsset<T>(string? key, out T? asset) where T : EngineObject
    {
        asset = null;
        asset = GetAsset<T>(key);
        return asset is not null;
    }

    /// <summary>True when a live asset is registered under <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public static bool ContainsAsset(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _assets.TryGetValue(key, out var asset) && asset.IsAlive();
    }

    /// <summary>Forgets the asset registered under <paramref name="key"/> and gives one reference back to the content system.</summary>
    public static void ReleaseAsset(string? key)
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return;
        }
        if (_assets.Remove(k, out var asset)) Content.Release(asset);
    }

    // ---- shared steps ---------------------------------------------------------------------------------------

    /// <summary>
    /// True when an asset is registered under <paramref name="key"/>: <paramref name="asset"/> is it when it is a
    /// <typeparamref name="T"/>, otherwise null after a warning.
    /// </summary>
    static bool TryRegistered<T>(string key, out T? asset) where T : EngineObject
    {
        asset = null;
        if (!_assets.TryGetValue(key, out var registered)) return false;
        asset = registered as T;
        if (asset is null && !SuppressWarningLogs) EngineLog.Warning(AssetExceptions.AssetKeyNotInstanceOf<T>(key));
        return true;
    }

    /// <summary>
    /// A call into the content system under the error policy: with <see cref="ExceptionHandleType.Throw"/> its error
    /// reaches the caller; with <see cref="ExceptionHandleType.Log"/> it goes to the engine's exception log and with
    /// <see cref="ExceptionHandleType.Suppress"/> it is dropped, and the operation ends with <paramref name="empty"/>.
    /// </summary>
    static TResult Guarded<TResult>(Func<TResult> call, TResult empty)
    {
        try { return call(); }
        catch (Exception e) when (ExceptionHandle != ExceptionHandleType.Throw)
        {
            if (ExceptionHandle == ExceptionHandleType.Log) EngineLog.Exception(e);
            return empty;
        }
    }

    /// <summary>As <see cref="Guarded{TResult}"/> for a call without a result.</summary>
    static void Guarded(Action call) => Guarded(() => { call(); return 0; }, 0);

    static bool GuardKey(string? key, out string result)
    {
        result = key ?? string.Empty;
        return !string.IsNullOrEmpty(key);
    }

    static void ThrowInvalidKeyException(string? key)
    {
        switch (ExceptionHandle)
        {
            case ExceptionHandleType.Throw:
                throw new InvalidKeyException(key);
            case ExceptionHandleType.Log:
                EngineLog.Exception(new InvalidKeyException(key));
                break;
        }
    }

    /// <summary>Blocks until <paramref name="handle"/> is done; the content system completes handles on the main thread, which this keeps pumping.</summary>
    static T? Wait<T>(ContentHandle<T> handle)
    {
        if (!handle.IsDone && MainThread.ThreadId == -1)
            throw new InvalidOperationException($"Cannot wait for the {handle.DebugName}: no player is running, so the content system cannot complete it.");
        return handle.WaitForCompletion();
    }
}

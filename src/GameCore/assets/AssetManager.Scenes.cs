using System.Collections;
using Engine;

namespace Game.Core.Assets;

public static partial class AssetManager
{
    /// <summary>
    /// Loads the scene of <paramref name="key"/> and registers it; the outcome comes through the callbacks. A registered
    /// key is not loaded again: it is activated first when <paramref name="activateOnLoad"/> asks for it.
    /// </summary>
    public static void LoadSceneAsync(string? key, Action<SceneInstance>? onSucceeded, Action<string>? onFailed = null,
        LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        if (!GuardKey(key, out var k))
        {
            onFailed?.Invoke(k);
            return;
        }
        if (Registered(k, out var registered))
        {
            if (activateOnLoad) ActivateScene(registered, priority, onSucceeded);
            else onSucceeded?.Invoke(registered);
            return;
        }
        Guarded(() =>
        {
            var handle = Content.LoadSceneAsync(k, loadMode, activateOnLoad, priority);
            handle.Completed += h => OnLoadSceneCompleted(h, k, onSucceeded, onFailed);
        });
    }

    /// <summary>A per-frame task that loads and registers the scene of <paramref name="key"/>, reporting progress once per frame while it loads.</summary>
    public static IEnumerator LoadSceneCoroutine(string? key, Action<SceneInstance>? onSucceeded = null, Action<float>? onProgress = null,
        Action<string>? onFailed = null, LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        if (!GuardKey(key, out var k))
        {
            onFailed?.Invoke(k);
            yield break;
        }
        if (Registered(k, out var registered))
        {
            if (activateOnLoad) yield return ActivateSceneCoroutine(registered, priority);
            onSucceeded?.Invoke(registered);
            yield break;
        }
        var handle = Content.LoadSceneAsync(k, loadMode, activateOnLoad, priority);
        while (true)
        {
            if (handle.IsDone)
            {
                OnLoadSceneCompleted(handle, k, onSucceeded, onFailed);
                yield break;
            }
            onProgress?.Invoke(handle.PercentComplete);
            yield return null;
        }
    }

    /// <summary>Loads and registers the scene of <paramref name="key"/>, blocking until done; the empty scene instance when there is none.</summary>
    public static SceneInstance LoadScene(string? key, LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return default;
        }
        if (Registered(k, out var registered))
        {
            if (activateOnLoad) ActivateSceneSync(registered, priority);
            return registered;
        }
        return Guarded(() =>
        {
            var handle = Content.LoadSceneAsync(k, loadMode, activateOnLoad, priority);
            var result = Wait(handle);
            OnLoadSceneCompleted(handle, k, null, null);
            return result;
        }, default);
    }

    /// <summary>Unregisters the scene of <paramref name="key"/> at once and unloads it; the outcome comes through the callbacks.</summary>
    public static void UnloadSceneAsync(string? key, Action<string>? onSucceeded = null, Action<string>? onFailed = null, bool autoReleaseHandle = true)
    {
        if (!GuardKey(key, out var k) || !_scenes.TryGetValue(k, out var scene))
        {
            onFailed?.Invoke(k);
            return;
        }
        _scenes.Remove(k);
        Guarded(() =>
        {
            var handle = Content.UnloadSceneAsync(scene, autoReleaseHandle);
            handle.Completed += h => OnUnloadSceneCompleted(h, k, onSucceeded, onFailed);
        });
    }

    /// <summary>A per-frame task that unregisters the scene of <paramref name="key"/> and unloads it.</summary>
    public static IEnumerator UnloadSceneCoroutine(string? key, Action<string>? onSucceeded = null, Action<string>? onFailed = null, bool autoReleaseHandle = true)
    {
        if (!GuardKey(key, out var k) || !_scenes.TryGetValue(k, out var scene))
        {
            onFailed?.Invoke(k);
            yield break;
        }
        _scenes.Remove(k);
        var handle = Content.UnloadSceneAsync(scene, autoReleaseHandle);
        while (!handle.IsDone) yield return null;
        OnUnloadSceneCompleted(handle, k, onSucceeded, onFailed);
    }

    /// <summary>
    /// Unregisters the scene of <paramref name="key"/> and unloads it, blocking until done. A failed unload counts as an
    /// error of the content system (see <see cref="ExceptionHandle"/>); the instance that was registered is then returned.
    /// </summary>
    public static SceneInstance UnloadScene(string? key, bool autoReleaseHandle = true)
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return default;
        }
        if (!_scenes.Remove(k, out var scene))
        {
            if (!SuppressWarningLogs) EngineLog.Warning(AssetExceptions.NoSceneKeyLoaded(k));
            return default;
        }
        return Guarded(() =>
        {
            var handle = Content.UnloadSceneAsync(scene, autoReleaseHandle);
            var result = Wait(handle);
            // The content system reports a failed unload through its handle, not by raising; raise it here so the
            // caller's policy sees it instead of an empty instance that looks like a quiet success.
            if (handle.Status == ContentStatus.Failed && handle.OperationException is { } error) throw error;
            return result;
        }, scene);
    }

    /// <summary>The scene registered under <paramref name="key"/>; otherwise a warning and false.</summary>
    public static bool TryGetScene(string? key, out SceneInstance scene)
    {
        scene = default;
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return false;
        }
        if (_scenes.TryGetValue(k, out scene)) return true;
        if (!SuppressWarningLogs) EngineLog.Warning("No scene with key=" + k + " has been loaded through AssetManager.");
        return false;
    }

    /// <summary>
    /// The scene registered under <paramref name="key"/> for a load, if it is still loaded. A scene that another load
    /// unloaded (a single-mode load replaces the loaded scenes) is unregistered here, so that loading its key again
    /// loads it again rather than reporting the gone scene as loaded.
    /// </summary>
    static bool Registered(string key, out SceneInstance scene)
    {
        if (!_scenes.TryGetValue(key, out scene)) return false;
        if (scene.Scene is not { IsLoaded: false }) return true;
        _scenes.Remove(key);
        scene = default;
        return false;
    }

    static void ActivateScene(SceneInstance scene, int priority, Action<SceneInstance>? onSucceeded)
    {
        var operation = scene.ActivateAsync();
        operation.Priority = priority;
        operation.Completed += _ => onSucceeded?.Invoke(scene);
    }

    static IEnumerator ActivateSceneCoroutine(SceneInstance scene, int priority)
    {
        var operation = scene.ActivateAsync();
        operation.Priority = priority;
        while (!operation.IsDone) yield return null;
    }

    static void ActivateSceneSync(SceneInstance scene, int priority)
    {
        var operation = scene.ActivateAsync();
        operation.Priority = priority;
        operation.WaitForCompletion();
    }

    static void OnLoadSceneCompleted(ContentHandle<SceneInstance> handle, string key, Action<SceneInstance>? onSucceeded, Action<string>? onFailed)
    {
        switch (handle.Status)
        {
            case ContentStatus.Succeeded:
                var result = handle.Result;
                _scenes.Add(key, result);
                onSucceeded?.Invoke(result);
                break;
            case ContentStatus.Failed:
                onFailed?.Invoke(key);
                break;
        }
    }

    static void OnUnloadSceneCompleted(ContentHandle<SceneInstance> handle, string key, Action<string>? onSucceeded, Action<string>? onFailed)
    {
        switch (handle.Status)
        {
            case ContentStatus.Succeeded:
                onSucceeded?.Invoke(key);
                break;
            case ContentStatus.Failed:
                onFailed?.Invoke(key);
                break;
        }
    }
}

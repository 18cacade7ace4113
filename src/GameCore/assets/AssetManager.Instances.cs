using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Core.Assets;

public static partial class AssetManager
{
    /// <summary>
    /// Runs the by-parent <see cref="InstantiateCoroutine(string?, Action{string, GameObject}?, Action{string}?, Transform?, bool, bool)"/>
    /// on <see cref="StaticCoroutine"/>. The new object is listed under its key before <paramref name="onSucceeded"/> runs.
    /// </summary>
    public static void InstantiateAsync(string? key, Action<string, GameObject>? onSucceeded, Action<string>? onFailed = null,
        Transform? parent = null, bool inWorldSpace = false, bool trackHandle = true)
        => StaticCoroutine.Start(InstantiateCoroutine(key, onSucceeded, onFailed, parent, inWorldSpace, trackHandle));

    /// <summary>Runs the by-placement <see cref="InstantiateCoroutine(string?, Vector3, Quaternion, Transform?, Action{string, GameObject}?, Action{string}?)"/> on <see cref="StaticCoroutine"/>, without a failure callback.</summary>
    public static void InstantiateAsync(string? key, Action<string, GameObject>? onSucceeded, Vector3 position, Quaternion rotation, Transform? parent = null)
        => StaticCoroutine.Start(InstantiateCoroutine(key, position, rotation, parent, onSucceeded));

    /// <summary>A per-frame task that instantiates the template of <paramref name="key"/> under <paramref name="parent"/> and lists the new object under the key.</summary>
    public static IEnumerator InstantiateCoroutine(string? key, Action<string, GameObject>? onSucceeded = null, Action<string>? onFailed = null,
        Transform? parent = null, bool inWorldSpace = false, bool trackHandle = true)
    {
        if (!GuardKey(key, out var k))
        {
            onFailed?.Invoke(k);
            yield break;
        }
        var handle = Content.InstantiateAsync(k, parent, inWorldSpace, trackHandle);
        while (!handle.IsDone) yield return null;
        OnInstantiateCompleted(handle, k, onSucceeded, onFailed);
    }

    /// <summary>A per-frame task that instantiates the template of <paramref name="key"/> at a world placement and lists the new object under the key.</summary>
    public static IEnumerator InstantiateCoroutine(string? key, Vector3 position, Quaternion rotation, Transform? parent = null,
        Action<string, GameObject>? onSucceeded = null, Action<string>? onFailed = null)
    {
        if (!GuardKey(key, out var k))
        {
            onFailed?.Invoke(k);
            yield break;
        }
        var handle = Content.InstantiateAsync(k, position, rotation, parent, trackHandle: true);
        while (!handle.IsDone) yield return null;
        OnInstantiateCompleted(handle, k, onSucceeded, onFailed);
    }

    /// <summary>Instantiates the template of <paramref name="key"/> under <paramref name="parent"/>, blocking until done; null when nothing came out.</summary>
    public static GameObject? Instantiate(string? key, Transform? parent = null, bool inWorldSpace = false, bool trackHandle = true)
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return null;
        }
        return Guarded(() =>
        {
            var handle = Content.InstantiateAsync(k, parent, inWorldSpace, trackHandle);
            var result = Wait(handle);
            OnInstantiateCompleted(handle, k, null, null);
            return result;
        }, null);
    }

    /// <summary>Instantiates the template of <paramref name="key"/> at a world placement, blocking until done; null when nothing came out.</summary>
    public static GameObject? Instantiate(string? key, Vector3 position, Quaternion rotation, Transform? parent = null, bool trackHandle = true)
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return null;
        }
        return Guarded(() =>
        {
            var handle = Content.InstantiateAsync(k, position, rotation, parent, trackHandle);
            var result = Wait(handle);
            OnInstantiateCompleted(handle, k, null, null);
            return result;
        }, null);
    }

    /// <summary>
    /// The objects instantiated from <paramref name="key"/>, in order of completion, as a live read-only view; one shared
    /// empty list for a key without any.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public static IReadOnlyList<GameObject> GetInstances(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _instances.TryGetValue(key, out var list) ? list : _noInstanceList;
    }

    /// <summary>Forgets every object listed under <paramref name="key"/>, then hands each back to the content system.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public static void ReleaseInstances(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_instances.Remove(key, out var list)) return;
        foreach (var instance in list) Content.ReleaseInstance(instance);
    }

    /// <summary>Hands one object listed under <paramref name="key"/> back to the content system; warns when it is not listed there.</summary>
    public static void ReleaseInstance(string? key, GameObject? instance)
    {
        if (!GuardKey(key, out var k))
        {
            ThrowInvalidKeyException(key);
            return;
        }
        if (instance.IsAbsent()) return;
        if (_instances.TryGetValue(k, out var list))
        {
            int id = instance.InstanceId;
            int index = list.FindIndex(x => x.InstanceId == id);
            if (index >= 0)
            {
                list.RemoveAt(index);
                Content.ReleaseInstance(instance);
                if (list.Count == 0) _instances.Remove(k);
                return;
            }
        }
        if (!SuppressWarningLogs) EngineLog.Warning(AssetExceptions.NoInstanceKeyInitialized(k), instance);
    }

    static void OnInstantiateCompleted(ContentHandle<GameObject> handle, string key, Action<string, GameObject>? onSucceeded, Action<string>? onFailed)
    {
        if (handle.Status != ContentStatus.Succeeded)
        {
            onFailed?.Invoke(key);
            return;
        }
        var result = handle.Result;
        if (result.IsAbsent())
        {
            if (!SuppressErrorLogs) EngineLog.Error(AssetExceptions.CannotInstantiateKey(key));
            onFailed?.Invoke(key);
            return;
        }
        if (!_instances.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            _instances.Add(key, list);
        }
        list.Add(result);
        onSucceeded?.Invoke(key, result);
    }
}

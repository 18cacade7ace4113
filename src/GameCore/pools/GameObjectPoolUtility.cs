using Engine;

namespace VantuCommon;

/// <summary>
/// Front door to the scene-object pools: clones by template or by asset key, and giving them back. An object that no
/// pool takes back is destroyed. Every operation works on <see cref="SingletonMono{T}.Instance">GameObjectPoolManager.Instance</see>. Main thread only.
/// </summary>
public static class GameObjectPoolUtility
{
    /// <summary>A clone of <paramref name="original"/>'s scene object, as its component of type <typeparamref name="T"/>; null when no clone came out.</summary>
    public static T? GetFromPool<T>(T original) where T : Component
    {
        if (original.IsAbsent()) throw new ArgumentNullException(nameof(original));
        var clone = GetFromPool(original.GameObject, 1, 1);
        return clone is null ? null : clone.GetComponent<T>();
    }

    /// <summary>
    /// A clone of <paramref name="original"/> from its pool (made on first use), inactive and a child of the pool; the
    /// caller places and activates it. The counts set the pool's growth step (and lift any maximum). The clone's
    /// transform was reset: a UI template with point anchors gives a 0×0 rectangle, to be sized by the caller.
    /// </summary>
    public static GameObject? GetFromPool(GameObject original, int initCapacity = 1, int increaseCapacity = 1)
    {
        var pool = GameObjectPoolManager.Instance.GetPool(original, true, false);
        if (pool is null) return null;
        pool.SetParams(initCapacity, increaseCapacity);
        if (pool.IsAbsent()) return null;
        return pool.GetFromPool();
    }

    /// <summary>A clone of the template made once from the asset key <paramref name="StringName"/> (the template is kept inactive).</summary>
    public static GameObject? GetFromPool(string StringName, int initCapacity = 1, int increaseCapacity = 1)
    {
        var template = GameObjectPoolManager.Instance.GetSavedObjByStrName(StringName);
        if (template.IsAbsent()) return null;
        template.SetActive(false);
        return GetFromPool(template, initCapacity, increaseCapacity);
    }

    /// <summary>Gives <paramref name="inst"/>'s scene object back to its pool; see <see cref="ReleaseToPool(GameObject?)"/>.</summary>
    public static bool ReleaseToPool<T>(T? inst) where T : Component
        => inst.IsAlive() && ReleaseToPool(inst.GameObject);

    /// <summary>Clears the caller's variable, then gives the component's scene object back when the component is alive.</summary>
    public static bool SafeReleaseToPool<T>(ref T? inst) where T : Component
    {
        var value = inst;
        inst = null;
        return value.IsAlive() && ReleaseToPool(value.GameObject);
    }

    /// <summary>
    /// Gives <paramref name="instance"/> back to the pool it came from. When no pool takes it (a template, an object
    /// the pools never saw, a clone forgotten by a reset) it is destroyed after a warning, and false is returned.
    /// </summary>
    public static bool ReleaseToPool(GameObject? instance)
    {
        if (instance.IsAbsent()) return false;
        var pool = GameObjectPoolManager.Instance.GetPool(instance, false, false);
        if (pool.IsAlive() && pool.ReleaseToPool(instance)) return true;
        DL.WarnT(GameObjectPool.GameObjectPoolLogTag, "[{0}]: {1}: 对象未能回收到对象池: {2}, 将直接销毁对象", "GameObjectPoolUtility", "ReleaseToPool", instance.Name);
        EngineObject.Destroy(instance);
        return false;
    }

    /// <summary>Clears the caller's variable, then gives the object it held back; see <see cref="ReleaseToPool(GameObject?)"/>.</summary>
    public static bool SafeReleaseToPool(ref GameObject? instance)
    {
        var value = instance;
        instance = null;
        return ReleaseToPool(value);
    }

    /// <summary>Marks a known object as a template of its own; see <see cref="GameObjectPoolManager.SetAsOriginalObject"/>.</summary>
    public static bool SetAsOriginalObject(GameObject instance) => GameObjectPoolManager.Instance.SetAsOriginalObject(instance);
}

using Engine;
using Game.Core;
using Game.Core.Assets;

namespace VantuCommon;

/// <summary>
/// Keeps one <see cref="GameObjectPool"/> per template, made on demand as children of the manager's own scene
/// object, and maps every known scene object to its pool by instance id: a template maps to itself, a clone to the
/// id of its pool (its template's id). Main thread only.
/// <para>
/// Clones come from <see cref="GameObjectPool"/>, which resets each clone's transform: a UI template with point
/// anchors gives 0×0 clones (the reset zeroes the offsets that carried its size), one with stretched anchors fills
/// the parent. Size such clones after taking them, or stretch the template's anchors; the pool warns once per template.
/// </para>
/// </summary>
public class GameObjectPoolManager : SingletonManagerMono<GameObjectPoolManager>
{
    readonly Dictionary<int, GameObjectPool> m_AllPools = new();
    readonly Dictionary<int, int> m_InstId2PoolIdMap = new();
    readonly Dictionary<string, GameObject?> m_StrNameToGameObj = new(StringComparer.Ordinal);

    /// <summary>From <see cref="InitableState.NotInited"/> only: straight to <see cref="InitableState.Standby"/>.</summary>
    public override void Init()
    {
        if (InitState == InitableState.NotInited) InitState = InitableState.Standby;
    }

    /// <summary>Destroys every idle clone and forgets all instance ids, ending in <see cref="InitableState.Standby"/>.</summary>
    public override void ResetAll()
    {
        if (InitState == InitableState.Reseting) return;
        InitState = InitableState.Reseting;
        Purge();
        InitState = InitableState.Standby;
    }

    /// <summary>From <see cref="InitableState.Standby"/> only: tears every pool down and forgets them; the pools' scene objects stay.</summary>
    public override void UnInit()
    {
        if (InitState != InitableState.Standby) return;
        InitState = InitableState.UnIniting;
        m_InstId2PoolIdMap.Clear();
        foreach (var pool in m_AllPools.Values)
            if (pool.IsAlive() && pool.InitState == InitableState.Standby) pool.UnInit();
        m_AllPools.Clear();
        InitState = InitableState.UnInited;
    }

    /// <summary>Destroys the idle clones of every pool, then forgets every instance id (templates lose their mark, clones in use their pool).</summary>
    public void Purge()
    {
        foreach (var pool in m_AllPools.Values)
            if (pool.IsAlive()) pool.Purge(GameObjectPool.PurgeMethod.AllInstances);
        m_InstId2PoolIdMap.Clear();
    }

    /// <summary>
    /// The pool of <paramref name="go"/>: the pool of its template when it is a clone, its own when it is a template.
    /// With <paramref name="autoCreate"/> an unknown object becomes a template with a new pool; with
    /// <paramref name="originate"/> a clone becomes a template of its own.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="go"/> is absent.</exception>
    public GameObjectPool? GetPool(GameObject go, bool autoCreate, bool originate)
    {
        if (go.IsAbsent()) throw new ArgumentNullException(nameof(go));
        int key = go.InstanceId;
        if (m_InstId2PoolIdMap.TryGetValue(key, out var poolId))
        {
            if (m_AllPools.TryGetValue(poolId, out var held))
            {
                if (!originate || ReferenceEquals(held.originalObject, go)) return held;
                m_InstId2PoolIdMap[key] = key;
                return GetPool(go, true, false);
            }
            if (!autoCreate) return null;
        }
        else
        {
            if (!autoCreate) return null;
            m_InstId2PoolIdMap[key] = key;
            if (m_AllPools.TryGetValue(key, out var own)) return own;
        }
        var pool = InternalCreatePool(go);
        if (pool.IsAbsent())
        {
            DL.Error("[GameObjectPoolManager]: GetPool: 内部错误：创建对象池失败。go=" + go.Name);
            return null;
        }
        m_AllPools[key] = pool;
        return pool;
    }

    /// <summary>The pool of the object with <paramref name="instanceId"/>, without creating anything.</summary>
    public GameObjectPool? GetPool(int instanceId)
        => m_InstId2PoolIdMap.TryGetValue(instanceId, out var poolId) && m_AllPools.TryGetValue(poolId, out var pool) ? pool : null;

    /// <summary>Marks a known object as a template: its next <see cref="GetPool(GameObject, bool, bool)"/> with creation makes its own pool. False for an unknown object.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="go"/> is absent.</exception>
    public bool SetAsOriginalObject(GameObject go)
    {
        if (go.IsAbsent()) throw new ArgumentNullException(nameof(go));
        if (!m_InstId2PoolIdMap.ContainsKey(go.InstanceId)) return false;
        m_InstId2PoolIdMap[go.InstanceId] = go.InstanceId;
        return true;
    }

    /// <summary>True when <paramref name="go"/> is a known template.</summary>
    public bool IsOriginalObject(GameObject? go)
        => go.IsAlive() && m_InstId2PoolIdMap.TryGetValue(go.InstanceId, out var poolId) && poolId == go.InstanceId;

    /// <summary>The template of <paramref name="go"/>: itself for a template, its pool's template for a clone, null for an unknown object.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="go"/> is absent.</exception>
    public GameObject? GetOriginalObject(GameObject go)
    {
        if (go.IsAbsent()) throw new ArgumentNullException(nameof(go));
        if (!m_InstId2PoolIdMap.TryGetValue(go.InstanceId, out var poolId)) return null;
        if (poolId == go.InstanceId) return go;
        return m_AllPools.TryGetValue(poolId, out var pool) ? pool.originalObject : null;
    }

    /// <summary>
    /// The template made from the asset key <paramref name="InName"/> by the asset manager's blocking instantiation, made
    /// once and cached. A cached template that has been destroyed (with the scene that held it, say) is made again.
    /// </summary>
    public GameObject? GetSavedObjByStrName(string InName)
    {
        if (m_StrNameToGameObj.TryGetValue(InName, out var cached) && cached.IsAlive()) return cached;
        var made = AssetManager.Instantiate(InName, null, false, true);
        m_StrNameToGameObj[InName] = made;
        return made;
    }

    GameObjectPool InternalCreatePool(GameObject original)
    {
        var holder = new GameObject("GameObjectPool-" + original.Name);
        Utility.GameObjectRelate.SetParent(holder.Transform, Transform, true);
        var pool = holder.AddComponent<GameObjectPool>();
        pool.poolId = original.InstanceId;
        HookEventHandlersToPool(pool);
        pool.SetOriginalObject(original);
        pool.Init();
        return pool;
    }

    void RegisterInstance(GameObjectPool pool, GameObject instance)
    {
        if (instance.IsAbsent()) throw new ArgumentNullException(nameof(instance));
        if (pool.poolId != 0 && m_AllPools.ContainsKey(pool.poolId))
        {
            m_InstId2PoolIdMap[instance.InstanceId] = pool.poolId;
            return;
        }
        DL.Error("[{0}]: {1}: 传入的对象池不受GameObjectPoolManager的管理", "GameObjectPoolManager", "RegisterInstance");
    }

    void UnregisterInstance(GameObject instance) => m_InstId2PoolIdMap.Remove(instance.InstanceId);

    void HookEventHandlersToPool(GameObjectPool pool)
    {
        pool.onDestroyEvent -= HandleOnPoolDestroyEvent;
        pool.onDestroyEvent += HandleOnPoolDestroyEvent;
        pool.onInstanceCreateEvent -= HandleOnPoolInstanceCreateEvent;
        pool.onInstanceCreateEvent += HandleOnPoolInstanceCreateEvent;
        pool.onInstanceDestroyEvent -= HandleOnPoolInstanceDestroyEvent;
        pool.onInstanceDestroyEvent += HandleOnPoolInstanceDestroyEvent;
    }

    void UnhookEventHandlersToPool(GameObjectPool pool)
    {
        pool.onDestroyEvent -= HandleOnPoolDestroyEvent;
        pool.onInstanceCreateEvent -= HandleOnPoolInstanceCreateEvent;
        pool.onInstanceDestroyEvent -= HandleOnPoolInstanceDestroyEvent;
    }

    void HandleOnPoolDestroyEvent(GameObjectPool pool) => UnhookEventHandlersToPool(pool);

    void HandleOnPoolInstanceCreateEvent(GameObjectPool pool, GameObject instance) => RegisterInstance(pool, instance);

    void HandleOnPoolInstanceDestroyEvent(GameObjectPool pool, GameObject instance) => UnregisterInstance(instance);
}

using Engine;
using Game.Core;

namespace VantuCommon;

/// <summary>
/// Keeps ready-made clones of one template under its own (inactive) scene object. Works only in
/// <see cref="InitableState.Standby"/>; grows by a fixed step when no clone is idle, may be capped, and drops
/// clones destroyed behind its back. Idle clones are reused first in, first out. Main thread only; no locks.
/// <para>
/// Each clone's transform is reset when it is made: local position, rotation and scale, and for a UI rectangle the
/// anchored position and both offsets are zeroed. The anchors stay, so a clone of a template with stretched anchors
/// fills its parent, while one with point anchors (anchor min equal to anchor max, a fixed size) comes out 0×0: set
/// its size after <see cref="GetFromPool"/>. The pool logs a warning once when a clone with a widget comes out so.
/// </para>
/// </summary>
public sealed class GameObjectPool : Behaviour, IGameObjectPool, IInitable
{
    /// <summary>The tag of the pool's reports.</summary>
    public const string GameObjectPoolLogTag = "GameObjectPoolLog";

    /// <summary>Which clones <see cref="Purge"/> is asked to destroy; every value destroys the idle ones only.</summary>
    public enum PurgeMethod
    {
        None = 0,
        AvaliableInstances = 1,
        InUseInstances = 2,
        AllInstances = -1,
    }

    [SerializeField] GameObject? m_OriginalObject;
    [SerializeField] int m_InitCapacity;
    [SerializeField] int m_IncreaseCapacity = 1;
    [SerializeField] bool m_LimitMaxCapacity;
    [SerializeField] int m_MaxCapacity = 1;
    [SerializeField] bool m_InitOnStart = true;

    [NonSerialized] readonly LinkedList<GameObject> m_AvailableInstances = new();
    [NonSerialized] readonly HashSet<GameObject> m_InUseInstances = new(ReferenceEqualityComparer.Instance);
    // Nodes of clones taken out, reused when clones come back, so get and release allocate nothing.
    [NonSerialized] readonly Stack<LinkedListNode<GameObject>> m_FreeNodes = new();
    [NonSerialized] bool m_WarnedEmptyRect;
    [NonSerialized] readonly List<GameObject> m_UndrawnClones = new();
    [NonSerialized] Player? m_DrawWatch;

    /// <summary>The identifier the pool manager gave this pool (its template's instance id).</summary>
    public int poolId { get; internal set; }

    /// <summary>Raised when the pool component is destroyed, before its idle clones are.</summary>
    public event Action<GameObjectPool>? onDestroyEvent;

    /// <summary>Raised after each clone is made.</summary>
    public event Action<GameObjectPool, GameObject>? onInstanceCreateEvent;

    /// <summary>Raised before each clone is destroyed.</summary>
    public event Action<GameObjectPool, GameObject>? onInstanceDestroyEvent;

    /// <inheritdoc/>
    public InitableState InitState { get; private set; } = InitableState.NotInited;

    /// <summary>Idle clones plus clones in use.</summary>
    public int capacity => m_AvailableInstances.Count + m_InUseInstances.Count;

    /// <summary>The template that is cloned.</summary>
    public GameObject? originalObject => m_OriginalObject;

    /// <summary>Sets the template; only before <see cref="Init"/>.</summary>
    public void SetOriginalObject(GameObject original)
    {
        if (original.IsAbsent()) throw new ArgumentNullException(nameof(original));
        if (InitState != InitableState.NotInited)
        {
            DL.ErrorT(GameObjectPoolLogTag, "{0}: 对象池仅可在未初始化时进行配置。", "SetOriginalObject");
            return;
        }
        m_OriginalObject = original;
    }

    /// <summary>Sets the initial size and the growth step, and lifts any maximum.</summary>
    public void SetParams(int initCapacity, int increaseCapacity)
    {
        if (!InternalCheckParams(ref initCapacity, ref increaseCapacity)) return;
        m_InitCapacity = initCapacity;
        m_IncreaseCapacity = increaseCapacity;
        m_LimitMaxCapacity = false;
    }

    /// <summary>Sets the initial size, the growth step and a maximum.</summary>
    public void SetParams(int initCapacity, int increaseCapacity, int maxCapacity)
    {
        if (!InternalCheckParams(ref initCapacity, ref increaseCapacity)) return;
        if (maxCapacity < 1)
        {
            DL.ErrorT(GameObjectPoolLogTag, "{0}: 最大容量不可设置为小于1。将设置为1。", "SetParams");
            maxCapacity = 1;
        }
        m_InitCapacity = initCapacity;
        m_IncreaseCapacity = increaseCapacity;
        m_LimitMaxCapacity = true;
        m_MaxCapacity = maxCapacity;
    }

    bool InternalCheckParams(ref int initCapacity, ref int increaseCapacity)
    {
        if (InitState is not (InitableState.NotInited or InitableState.Standby))
        {
            DL.ErrorT(GameObjectPoolLogTag, "{0}: 对象池仅可在未初始化或就绪时配置参数。", "SetParams");
            return false;
        }
        if (initCapacity < 0)
        {
            DL.WarnT(GameObjectPoolLogTag, "{0}: 初始容量不可指定为负数。将设置为0。", "SetParams");
            initCapacity = 0;
        }
        if (increaseCapacity < 1)
        {
            DL.ErrorT(GameObjectPoolLogTag, "{0}: 容量增量不可设置为小于1。将设置为1。", "SetParams");
            increaseCapacity = 1;
        }
        return true;
    }

    /// <summary>Sets the pool up from <see cref="InitableState.NotInited"/>: deactivates its own object and makes the initial clones.</summary>
    public void Init()
    {
        if (InitState != InitableState.NotInited) return;
        InitState = InitableState.Initing;
        GameObject.SetActive(false);
        if (m_OriginalObject.IsAbsent())
        {
            DL.ErrorT(GameObjectPoolLogTag, "{0}: 未设置原始对象，或原始对象已被销毁。", "Init");
            InitState = InitableState.NotInited;
            return;
        }
        for (int i = 0; i < m_InitCapacity; i++) m_AvailableInstances.AddLast(InternalCreateInstance());
        InitState = InitableState.Standby;
    }

    /// <summary>In <see cref="InitableState.Standby"/>: destroys the idle clones.</summary>
    public void ResetAll()
    {
        if (InitState != InitableState.Standby) return;
        InitState = InitableState.Reseting;
        Purge(PurgeMethod.AllInstances);
        InitState = InitableState.Standby;
    }

    /// <summary>In <see cref="InitableState.Standby"/>: destroys the idle clones and leaves the pool unusable for good.</summary>
    public void UnInit()
    {
        if (InitState != InitableState.Standby) return;
        InitState = InitableState.UnIniting;
        Purge(PurgeMethod.AvaliableInstances);
        InitState = InitableState.UnInited;
    }

    /// <summary>Destroys every idle clone, in list order; clones in use are never destroyed, whatever <paramref name="method"/> says.</summary>
    public void Purge(PurgeMethod method)
    {
        if (InitState is not (InitableState.Initing or InitableState.Standby or InitableState.Reseting or InitableState.UnIniting)) return;
        foreach (var go in m_AvailableInstances) InternalDestroyInstance(go);
        m_AvailableInstances.Clear();
    }

    /// <summary>
    /// Hands out the front idle clone, growing the pool when none is idle; null when not in
    /// <see cref="InitableState.Standby"/>, without a template, or at the maximum. The clone comes as it lies in the
    /// pool: inactive, a child of the pool. The caller places and activates it.
    /// </summary>
    public GameObject? GetFromPool()
    {
        if (InitState != InitableState.Standby) return null;
        if (m_OriginalObject.IsAbsent())
        {
            DL.ErrorT(GameObjectPoolLogTag, "{0}: 未设置原始对象，或原始对象已被销毁。", "Init");
            return null;
        }
        InternalCheckAndRemoveInvalidInstances();
        if (m_AvailableInstances.Count == 0)
        {
            if (m_LimitMaxCapacity && capacity >= m_MaxCapacity) return null;
            int target = capacity + m_IncreaseCapacity;
            if (m_LimitMaxCapacity) target = Math.Min(target, m_MaxCapacity);
            while (capacity < target) m_AvailableInstances.AddLast(InternalCreateInstance());
        }
        var node = m_AvailableInstances.First!;
        var go = node.Value;
        m_AvailableInstances.RemoveFirst();
        node.Value = null!;
        m_FreeNodes.Push(node);
        m_InUseInstances.Add(go);
        if (go.IsAbsent()) DL.ErrorT(GameObjectPoolLogTag, "[{0}]: 内部错误: 从对象池中取出的实例为null。", "GetFromPool");
        return go;
    }

    /// <summary>
    /// Takes back a clone this pool handed out (destroying it instead when the pool is over its maximum). A clone
    /// that is idle already is accepted silently; any other object is reported and refused.
    /// </summary>
    public bool ReleaseToPool(GameObject go)
    {
        if (InitState != InitableState.Standby) return false;
        if (go.IsAbsent()) throw new ArgumentNullException(nameof(go));
        if (m_InUseInstances.Remove(go))
        {
            if (m_LimitMaxCapacity && capacity >= m_MaxCapacity)
            {
                InternalDestroyInstance(go);
                return true;
            }
            if (m_FreeNodes.TryPop(out var node)) { node.Value = go; m_AvailableInstances.AddLast(node); }
            else m_AvailableInstances.AddLast(go);
            InternalReleaseInstance(go);
            return true;
        }
        if (m_AvailableInstances.Contains(go)) return true;
        DL.Error("{0}: 传入的GameObject不是由本对象池所创建，或该GameObject已被回收到池中。", "ReleaseToPool");
        return false;
    }

    protected override void Start()
    {
        if (m_InitOnStart) Init();
    }

    protected override void OnDestroy()
    {
        onDestroyEvent?.Invoke(this);
        UnInit();
        m_UndrawnClones.Clear();
        StopDrawWatch();
    }

    GameObject InternalCreateInstance()
    {
        var clone = Instantiate(m_OriginalObject!, Transform, false);
        clone.SetActive(false);
        Utility.GameObjectRelate.ResetTransform(clone.Transform);
        onInstanceCreateEvent?.Invoke(this, clone);
        if (!m_WarnedEmptyRect && clone.Transform is RectTransform) WatchFirstDraw(clone);
        return clone;
    }

    // The size is checked when a clone is first drawn, not when it is made: a caller that sizes it after taking it
    // from the pool, as the reset asks, has dealt with the reset by then.
    void WatchFirstDraw(GameObject clone)
    {
        m_UndrawnClones.Add(clone);
        if (m_DrawWatch is not null || Player.Current is not { } player) return;
        m_DrawWatch = player;
        player.AddHandler(FramePhase.Render, CheckFirstDrawn);
    }

    void CheckFirstDrawn()
    {
        for (int i = m_UndrawnClones.Count - 1; i >= 0; i--)
        {
            var clone = m_UndrawnClones[i];
            if (clone.IsDestroyed) { m_UndrawnClones.RemoveAt(i); continue; }
            if (!clone.ActiveInHierarchy) continue;
            m_UndrawnClones.RemoveAt(i);
            if (EmptyRectCheck.EmptyVisibleRect(clone) is { } size)
            {
                m_WarnedEmptyRect = true;
                m_UndrawnClones.Clear();
                DL.WarnT(GameObjectPoolLogTag, EmptyRectCheck.Message, "InternalCreateInstance", m_OriginalObject?.Name, size);
            }
        }
        if (m_UndrawnClones.Count == 0) StopDrawWatch();
    }

    void StopDrawWatch()
    {
        m_DrawWatch?.RemoveHandler(FramePhase.Render, CheckFirstDrawn);
        m_DrawWatch = null;
    }

    void InternalDestroyInstance(GameObject go)
    {
        onInstanceDestroyEvent?.Invoke(this, go);
        Destroy(go);
    }

    void InternalReleaseInstance(GameObject go)
    {
        go.SetActive(false);
        Utility.GameObjectRelate.SetParent(go.Transform, Transform, false);
    }

    void InternalCheckAndRemoveInvalidInstances()
    {
        int removed = 0;
        for (var node = m_AvailableInstances.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.IsAbsent()) { m_AvailableInstances.Remove(node); removed++; }
            node = next;
        }
        if (removed > 0) DL.WarnT(GameObjectPoolLogTag, "{0}: 对象池中有对象变为null。共移除了{1}个对象。", "InternalCheckAndRemoveInvalidInstances", removed);
    }
}

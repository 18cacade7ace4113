using Engine;
namespace VantuCommon;

/// <summary>The process-wide map from a type to the pool that serves it. Entries are only ever added.</summary>
public static class GlobalObjectPoolRegistry
{
    static readonly object s_LockHelper = new();
    [ProcessWide("static pools are process-wide; their owners clear them")]
    static readonly Dictionary<Type, IObjectPoolBase> s_AllObjectPools = new();
    // Registration order, for Clear.
    [ProcessWide("static pools are process-wide; their owners clear them")]
    static readonly List<IObjectPoolBase> s_Order = new();

    /// <summary>Enters <paramref name="pool"/> under <paramref name="t"/>; a taken key is reported and the earlier pool stays.</summary>
    public static void Register(Type t, IObjectPoolBase pool)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(pool);
        bool taken;
        lock (s_LockHelper)
        {
            taken = !s_AllObjectPools.TryAdd(t, pool);
            if (!taken) s_Order.Add(pool);
        }
        if (taken) DL.Error("{0}: 禁止重复注册对象池实例。t = {1}", "Register", t.FullName ?? t.Name);
    }

    /// <summary>The pool registered under <paramref name="t"/>, or null.</summary>
    public static IObjectPoolBase? Get(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        lock (s_LockHelper)
            return s_AllObjectPools.TryGetValue(t, out var pool) ? pool : null;
    }

    /// <summary>Clears every registered pool, in registration order, outside the lock; the registrations stay.</summary>
    public static void Clear()
    {
        var pools = new List<IObjectPoolBase>(s_Order.Count);
        lock (s_LockHelper) pools.AddRange(s_Order);
        foreach (var pool in pools) pool.Clear();
    }
}

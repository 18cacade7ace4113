namespace VantuCommon;

/// <summary>The process-wide pool of <see cref="Dictionary{TKey, TValue}"/>; maps come back empty. Registered under the map type itself.</summary>
public static class DictPool<TKey, TValue> where TKey : notnull
{
    [ProcessWide("the pool for this type argument, registered once; what it holds was released empty")]
    static readonly ObjectPoolBase<Dictionary<TKey, TValue>> s_SingletonPool = Create();

    static ObjectPoolBase<Dictionary<TKey, TValue>> Create()
    {
        var pool = new ObjectPoolBase<Dictionary<TKey, TValue>>(null, static d => d.Clear());
        GlobalObjectPoolRegistry.Register(typeof(Dictionary<TKey, TValue>), pool);
        return pool;
    }

    public static Dictionary<TKey, TValue> Get() => s_SingletonPool.Get();

    public static ObjectPoolBase<Dictionary<TKey, TValue>>.PoolObjectHandle Get(out Dictionary<TKey, TValue> obj) => s_SingletonPool.Get(out obj);

    public static void Release(Dictionary<TKey, TValue> toRelease) => s_SingletonPool.Release(toRelease);

    /// <summary>Releases the map the variable holds, if any, after setting the variable to null.</summary>
    public static void SafeRelease(ref Dictionary<TKey, TValue>? toRelease)
    {
        var held = toRelease;
        if (held is null) return;
        toRelease = null;
        s_SingletonPool.Release(held);
    }
}

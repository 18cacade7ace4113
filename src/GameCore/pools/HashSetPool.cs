namespace VantuCommon;

/// <summary>The process-wide pool of <see cref="HashSet{T}"/>; sets come back empty. Registered under its pool's own type.</summary>
public static class HashSetPool<T>
{
    [ProcessWide("the pool for this type argument, registered once; what it holds was released empty")]
    static readonly ObjectPoolBase<HashSet<T>> s_SingletonPool = Create();

    static ObjectPoolBase<HashSet<T>> Create()
    {
        var pool = new ObjectPoolBase<HashSet<T>>(null, static l => l.Clear());
        GlobalObjectPoolRegistry.Register(typeof(ObjectPoolBase<HashSet<T>>), pool);
        return pool;
    }

    public static HashSet<T> Get() => s_SingletonPool.Get();

    public static ObjectPoolBase<HashSet<T>>.PoolObjectHandle Get(out HashSet<T> obj) => s_SingletonPool.Get(out obj);

    public static void Release(HashSet<T> toRelease) => s_SingletonPool.Release(toRelease);

    /// <summary>Releases the set the variable holds, if any, after setting the variable to null.</summary>
    public static void SafeRelease(ref HashSet<T>? toRelease)
    {
        var held = toRelease;
        if (held is null) return;
        toRelease = null;
        s_SingletonPool.Release(held);
    }
}

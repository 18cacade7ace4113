namespace VantuCommon;

/// <summary>The process-wide pool of <see cref="FastList{T}"/>; lists come back empty. Registered under its pool's own type.</summary>
public static class FastListPool<T>
{
    [ProcessWide("the pool for this type argument, registered once; what it holds was released empty")]
    static readonly ObjectPoolBase<FastList<T>> s_SingletonPool = Create();

    static ObjectPoolBase<FastList<T>> Create()
    {
        var pool = new ObjectPoolBase<FastList<T>>(null, static l => l.Clear());
        GlobalObjectPoolRegistry.Register(typeof(ObjectPoolBase<FastList<T>>), pool);
        return pool;
    }

    public static FastList<T> Get() => s_SingletonPool.Get();

    public static ObjectPoolBase<FastList<T>>.PoolObjectHandle Get(out FastList<T> obj) => s_SingletonPool.Get(out obj);

    public static void Release(FastList<T> toRelease) => s_SingletonPool.Release(toRelease);

    /// <summary>Releases the fast list the variable holds, if any, after setting the variable to null.</summary>
    public static void SafeRelease(ref FastList<T>? toRelease)
    {
        var held = toRelease;
        if (held is null) return;
        toRelease = null;
        s_SingletonPool.Release(held);
    }
}

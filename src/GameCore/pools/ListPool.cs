namespace VantuCommon;

/// <summary>The process-wide pool of <see cref="List{T}"/>; lists come back empty. Registered under its pool's own type.</summary>
public static class ListPool<T>
{
    [ProcessWide("the pool for this type argument, registered once; what it holds was released empty")]
    static readonly ObjectPoolBase<List<T>> s_SingletonPool = Create();

    static ObjectPoolBase<List<T>> Create()
    {
        var pool = new ObjectPoolBase<List<T>>(null, static l => l.Clear());
        GlobalObjectPoolRegistry.Register(typeof(ObjectPoolBase<List<T>>), pool);
        return pool;
    }

    public static List<T> Get() => s_SingletonPool.Get();

    public static ObjectPoolBase<List<T>>.PoolObjectHandle Get(out List<T> obj) => s_SingletonPool.Get(out obj);

    public static void Release(List<T> toRelease) => s_SingletonPool.Release(toRelease);

    /// <summary>Releases the list the variable holds, if any, after setting the variable to null.</summary>
    public static void SafeRelease(ref List<T>? toRelease)
    {
        var held = toRelease;
        if (held is null) return;
        toRelease = null;
        s_SingletonPool.Release(held);
    }
}

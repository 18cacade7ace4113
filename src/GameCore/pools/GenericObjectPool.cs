namespace VantuCommon;

/// <summary>
/// The process-wide pool of <typeparamref name="T"/>, registered under T itself. It shares a pool that is already
/// registered under T (a <see cref="DictPool{TKey, TValue}"/> of the same map type, for example). By default it
/// calls <see cref="IPoolObject.GetFromPool"/> and <see cref="IPoolObject.ReleaseToPool"/> on instances that
/// implement <see cref="IPoolObject"/>.
/// </summary>
public static class GenericObjectPool<T> where T : class
{
    [ProcessWide("the pool for this type argument, registered once; what it holds was released empty")]
    static readonly ObjectPoolBase<T> s_SingletonPool = Create();

    static ObjectPoolBase<T> Create()
    {
        // A registered pool of another element type makes this class unusable (invalid cast), as it should.
        if (GlobalObjectPoolRegistry.Get(typeof(T)) is { } registered) return (ObjectPoolBase<T>)registered;
        var pool = new ObjectPoolBase<T>(static t => (t as IPoolObject)?.GetFromPool(), static t => (t as IPoolObject)?.ReleaseToPool());
        GlobalObjectPoolRegistry.Register(typeof(T), pool);
        return pool;
    }

    public static T Get() => s_SingletonPool.Get();

    public static ObjectPoolBase<T>.PoolObjectHandle Get(out T obj) => s_SingletonPool.Get(out obj);

    public static void Release(T toRelease) => s_SingletonPool.Release(toRelease);

    /// <summary>Releases the instance the variable holds, if any, after setting the variable to null.</summary>
    public static void SafeRelease(ref T? toRelease)
    {
        var held = toRelease;
        if (held is null) return;
        toRelease = null;
        s_SingletonPool.Release(held);
    }

    public static void SetInstanceCallbacks(Func<T>? createInstanceCallback, Action<T>? destroyInstanceCallback)
        => s_SingletonPool.SetInstanceCallbacks(createInstanceCallback, destroyInstanceCallback);

    /// <summary>Replaces the pool's actions, and with them the calls into <see cref="IPoolObject"/>.</summary>
    public static void SetPoolCallbacks(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        => s_SingletonPool.SetPoolCallbacks(actionOnGet, actionOnRelease);
}

namespace VantuCommon;

/// <summary>Conveniences over the global pool registry.</summary>
public static class ObjectPoolUtility
{
    /// <summary>The tag under which the plain object pools report.</summary>
    public const string ObjectPoolLogTag = "ObjectPool";

    /// <summary>
    /// Gives <paramref name="instance"/> back to the pool registered under its exact run-time type. False for null
    /// (reported) or when no pool is registered for that type (silent).
    /// </summary>
    public static bool ReleaseToPool(object? instance)
    {
        if (instance is null)
        {
            DL.ErrorT(ObjectPoolLogTag, "{0}: 要释放的实例为null。操作已被忽略。", "ReleaseToPool");
            return false;
        }
        var pool = GlobalObjectPoolRegistry.Get(instance.GetType());
        if (pool is null) return false;
        pool.Release(instance);
        return true;
    }

    /// <summary>Clears every registered pool.</summary>
    public static void ClearAllPools() => GlobalObjectPoolRegistry.Clear();
}

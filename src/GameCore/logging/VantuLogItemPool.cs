using Engine;

/// <summary>
/// Keeps written log items for reuse, one queue per argument count, so that logging with up to three
/// arguments makes neither a new item nor a new argument array once the pool holds one.
/// </summary>
internal sealed class VantuLogItemPool
{
    /// <summary>Colour given to fresh and reused items; an alpha of -1 means no colour.</summary>
    [ProcessWide("a logging setting of the game, kept across runs")]
    public static Color DefaultColor = new(-1f, -1f, -1f, -1f);

    /// <summary>Level given to reused items (fresh items always start at <see cref="VantuLogLevel.Info"/>).</summary>
    [ProcessWide("a logging setting of the game, kept across runs")]
    public static VantuLogLevel DefaultLevel = VantuLogLevel.Info;

    internal readonly VantuThreadSafeQueue<VantuLogItem> m_CacheQueueArg0;
    internal readonly VantuThreadSafeQueue<VantuLogItem> m_CacheQueueArg1;
    internal readonly VantuThreadSafeQueue<VantuLogItem> m_CacheQueueArg2;
    internal readonly VantuThreadSafeQueue<VantuLogItem> m_CacheQueueArg3;

    public VantuLogItemPool()
    {
        m_CacheQueueArg0 = new VantuThreadSafeQueue<VantuLogItem>(VantuThreadQueueType.Lock);
        m_CacheQueueArg1 = new VantuThreadSafeQueue<VantuLogItem>(VantuThreadQueueType.Lock);
        m_CacheQueueArg2 = new VantuThreadSafeQueue<VantuLogItem>(VantuThreadQueueType.Lock);
        m_CacheQueueArg3 = new VantuThreadSafeQueue<VantuLogItem>(VantuThreadQueueType.Lock);
    }

    public VantuLogItem GetLogItemFromCache(string? str)
    {
        if (!m_CacheQueueArg0.TryDequeue(out var item)) return VantuLogItem.Create_Cacheable(str);
        item.formatStr = str;
        item.argsArray = null;
        Refresh(ref item);
        return item;
    }

    public VantuLogItem GetLogItemFromCache(string? str, object? arg1)
    {
        if (!m_CacheQueueArg1.TryDequeue(out var item)) return VantuLogItem.Create_Cacheable(str, arg1);
        item.formatStr = str;
        var args = item.argsArray!;
        args[0] = arg1;
        Refresh(ref item);
        return item;
    }

    public VantuLogItem GetLogItemFromCache(string? str, object? arg1, object? arg2)
    {
        if (!m_CacheQueueArg2.TryDequeue(out var item)) return VantuLogItem.Create_Cacheable(str, arg1, arg2);
        item.formatStr = str;
        var args = item.argsArray!;
        args[0] = arg1;
        args[1] = arg2;
        Refresh(ref item);
        return item;
    }

    public VantuLogItem GetLogItemFromCache(string? str, object? arg1, object? arg2, object? arg3)
    {
        if (!m_CacheQueueArg3.TryDequeue(out var item)) return VantuLogItem.Create_Cacheable(str, arg1, arg2, arg3);
        item.formatStr = str;
        var args = item.argsArray!;
        args[0] = arg1;
        args[1] = arg2;
        args[2] = arg3;
        Refresh(ref item);
        return item;
    }

    // The call stack is left alone: every push overwrites it.
    static void Refresh(ref VantuLogItem item)
    {
        item.LogTag = null;
        item.colorInfo = DefaultColor;
        item.LogLevel = DefaultLevel;
    }

    /// <summary>Takes back an item after the log thread wrote it.</summary>
    public void ReturnToPool(VantuLogItem itemToPush)
    {
        var args = itemToPush.argsArray;
        if (args is null) { m_CacheQueueArg0.Enqueue(itemToPush); return; }
        switch (args.Length)
        {
            case 1: m_CacheQueueArg1.Enqueue(itemToPush); break;
            case 2: m_CacheQueueArg2.Enqueue(itemToPush); break;
            case 3: m_CacheQueueArg3.Enqueue(itemToPush); break;
            default: EngineLog.Error("[PushBackLogItem] itemToPush.argsArray.Length Unknown Exception:"); break;
        }
    }
}

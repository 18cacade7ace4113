using Engine;

/// <summary>
/// One log message on its way from the thread that logged it to the log thread. A flat value record:
/// queueing copies it and allocates nothing. Arguments are held by reference and turned into text only
/// when the log thread writes the line.
/// </summary>
internal struct VantuLogItem
{
    public string? formatStr;
    public object?[]? argsArray;
    public Color colorInfo;
    public string? LogTag;
    public VantuLogLevel LogLevel;
    public CapturedStack? stackTrace;

    // Counts items made because the pool had none; lets tests prove that items come back.
    [ProcessWide("a diagnostic count for the whole process")]
    internal static long s_CreatedCount;

    public static VantuLogItem Create_Cacheable(string? formatStr) => Make(formatStr, null);

    public static VantuLogItem Create_Cacheable(string? formatStr, object? arg1) => Make(formatStr, [arg1]);

    public static VantuLogItem Create_Cacheable(string? formatStr, object? arg1, object? arg2) => Make(formatStr, [arg1, arg2]);

    public static VantuLogItem Create_Cacheable(string? formatStr, object? arg1, object? arg2, object? arg3) => Make(formatStr, [arg1, arg2, arg3]);

    static VantuLogItem Make(string? formatStr, object?[]? args)
    {
        Interlocked.Increment(ref s_CreatedCount);
        return new VantuLogItem
        {
            formatStr = formatStr,
            argsArray = args,
            colorInfo = VantuLogItemPool.DefaultColor,
            LogTag = null,
            LogLevel = VantuLogLevel.Info,
            stackTrace = null,
        };
    }
}

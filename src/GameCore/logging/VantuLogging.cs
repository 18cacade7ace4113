using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The logging hub: owns the log queue, the loggers, the item pool and the log thread. Any thread pushes
/// items; only the log thread formats and writes them, at most <see cref="FRAME_PROCESS_COUNT_MAX"/> a tick.
/// The process-wide <see cref="Instance"/> is never disposed; disposing a hub ends its thread and releases
/// its wait handles.
/// </summary>
internal sealed class VantuLogging : IDisposable
{
    [ProcessWide("the log hub and its thread live for the process")]
    public static VantuLogItemPool LogItemPool;
    [ProcessWide("the log hub and its thread live for the process")]
    public static VantuLogging Instance;
    [ProcessWide("a logging setting of the game, kept across runs")]
    public static volatile bool GlobalEnableStackTrace;

    public const int TICK_THREAD_SLEEP_TIME = 33;
    public const int FRAME_PROCESS_COUNT_MAX = 16;

    internal readonly VantuThreadSafeQueue<VantuLogItem> m_LogItemQueue;
    internal IVantuLogger[] m_VantuLoggers = [];

    // Test and benchmark seams: the tick pace, and a gate that parks the log thread between ticks.
    [ProcessWide("a pace seam of tests and benchmarks")]
    internal static volatile int s_TickSleepTime = TICK_THREAD_SLEEP_TIME;
    readonly ManualResetEventSlim m_TickGate = new(true);
    readonly ManualResetEventSlim m_Parked = new(false);
    internal volatile int m_TickIndex;
    internal Thread? m_Thread;
    volatile bool m_Stopping;
    int m_Disposed;
    // One writer at a time, the log thread's tick or a flush, so that items are written in queue order.
    readonly object m_WriteGate = new();

    // Explicit so that the hub comes into being exactly at first use, and other threads wait for it.
    static VantuLogging()
    {
        GlobalEnableStackTrace = true;
        Instance = new VantuLogging();
        LogItemPool = new VantuLogItemPool();
        // The engine writes an exception's line, and the host ends the program, only after the game's lines so far.
        EngineLog.AddFlusher(() => Instance.Flush());
    }

    VantuLogging()
    {
        m_LogItemQueue = new VantuThreadSafeQueue<VantuLogItem>(VantuThreadQueueType.Lock);
        SetupLoggers();
        StartLoggingSystemThread();
    }

    void SetupLoggers()
    {
        m_VantuLoggers = [new VantuLoggerDefault()];
        foreach (var logger in m_VantuLoggers) logger.Initialize();
    }

    // A dedicated thread rather than a pool work item: the loop never returns and would hold a pool thread.
    void StartLoggingSystemThread()
    {
        m_Thread = new Thread(UpdateFrame) { IsBackground = true, Name = "VantuLogging" };
        m_Thread.Start(null);
    }

    void UpdateFrame(object? obj)
    {
        while (!m_Stopping)
        {
            if (!m_TickGate.IsSet)
            {
                m_Parked.Set();
                m_TickGate.Wait();
                if (m_Stopping) break;
            }
            m_TickIndex++;
            try
            {
                lock (m_WriteGate)
                {
                    var loggers = m_VantuLoggers;
                    for (int i = 0; i < loggers.Length; i++) loggers[i].Update();
                    for (int n = 0; n < FRAME_PROCESS_COUNT_MAX; n++)
                    {
                        if (!m_LogItemQueue.TryDequeue(out var item)) break;
                        WriteItem(loggers, item);
                    }
                }
            }
            catch (Exception e)
            {
                // The thread must outlive even a failing engine log.
                try { EngineLog.Error("[VantuLogging] UpdateFrame: Log线程内部发生异常 :" + e); }
                catch (Exception logFailure)
                {
                    // Standard error is the last place left to leave a trace.
                    try { Console.Error.WriteLine("[VantuLogging] UpdateFrame: Log线程内部发生异常 :" + e + Environment.NewLine + "engine log failed: " + logFailure); }
                    catch (IOException) { }
                }
            }
            Thread.Sleep(s_TickSleepTime);
        }
    }

    static void WriteItem(IVantuLogger[] loggers, VantuLogItem item)
    {
        for (int i = 0; i < loggers.Length; i++) loggers[i].ProcessLogItem(item);
        LogItemPool.ReturnToPool(item);
    }

    /// <summary>
    /// Writes every queued item now, on the calling thread, in queue order: before an exception's line and before the
    /// program ends, so that the game's lines are neither out of order nor lost. The log thread waits meanwhile.
    /// </summary>
    public void Flush()
    {
        if (m_Disposed != 0) return;
        lock (m_WriteGate)
        {
            var loggers = m_VantuLoggers;
            while (m_LogItemQueue.TryDequeue(out var item)) WriteItem(loggers, item);
        }
    }

    /// <summary>Ends the log thread after its current tick (items still queued are not written) and releases the wait handles.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        m_Stopping = true;
        m_TickGate.Set();
        if (m_Thread is { } thread && thread != Thread.CurrentThread) thread.Join();
        m_TickGate.Dispose();
        m_Parked.Dispose();
    }

    /// <summary>Parks the log thread between ticks and returns once it is parked.</summary>
    internal void PauseTicks()
    {
        m_TickGate.Reset();
        m_Parked.Wait();
    }

    /// <summary>Lets a parked log thread run on.</summary>
    internal void ResumeTicks()
    {
        m_Parked.Reset();
        m_TickGate.Set();
    }

    /// <summary>Hands every queued item straight back to the pool, unwritten. Only while the thread is parked.</summary>
    internal int DrainQueueToPool()
    {
        int n = 0;
        while (m_LogItemQueue.TryDequeue(out var item)) { LogItemPool.ReturnToPool(item); n++; }
        return n;
    }

    // Each push walks the stack itself, skipping its own frame and the facade's: a helper of its own would be one
    // more frame to walk on every line. The stack is only walked here and kept as methods and offsets (in the
    // item's own array when it has one); frames become text (and symbol files are read) on the log thread.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessage(VantuLogItem cacheableItem, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessage(VantuLogItem cacheableItem, Color theColor, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.colorInfo = theColor;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessage(VantuLogItem cacheableItem, Color theColor, VantuLogLevel logLevel, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.colorInfo = theColor;
        cacheableItem.LogLevel = logLevel;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessage(VantuLogItem cacheableItem, VantuLogLevel logLevel, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.LogLevel = logLevel;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessage(VantuLogItem cacheableItem, Color theColor, VantuLogLevel logLevel, string? logTag, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.colorInfo = theColor;
        cacheableItem.LogLevel = logLevel;
        cacheableItem.LogTag = logTag;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessageT(string? tag, VantuLogItem cacheableItem, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.LogTag = tag;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessageT(string? tag, VantuLogItem cacheableItem, Color theColor, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.colorInfo = theColor;
        cacheableItem.LogTag = tag;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessageT(string? tag, VantuLogItem cacheableItem, Color theColor, VantuLogLevel logLevel, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.colorInfo = theColor;
        cacheableItem.LogLevel = logLevel;
        cacheableItem.LogTag = tag;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessageT(string? tag, VantuLogItem cacheableItem, VantuLogLevel logLevel, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.LogLevel = logLevel;
        cacheableItem.LogTag = tag;
        m_LogItemQueue.Enqueue(cacheableItem);
    }

    /// <summary>As the untagged form with a tag: <paramref name="logTag"/> is the one written; <paramref name="tag"/> takes no part.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void PushLoggingMessageT(string? tag, VantuLogItem cacheableItem, Color theColor, VantuLogLevel logLevel, string? logTag, bool enableStackTrace)
    {
        cacheableItem.stackTrace = GlobalEnableStackTrace && enableStackTrace ? CapturedStack.From(new StackTrace(2, false), cacheableItem.stackTrace) : null;
        cacheableItem.colorInfo = theColor;
        cacheableItem.LogLevel = logLevel;
        cacheableItem.LogTag = logTag;
        m_LogItemQueue.Enqueue(cacheableItem);
    }
}

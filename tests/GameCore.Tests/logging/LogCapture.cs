using System.Collections.Concurrent;
using Engine;

namespace GameCore.Tests.Logging;

/// <summary>One line as it reached the engine's log, with the log-thread tick that wrote it.</summary>
public readonly record struct CapturedLine(string Text, LogType Type, int Tick, int ThreadId);

/// <summary>Collects the engine's log lines that contain a marker, on whatever thread writes them.</summary>
public sealed class LogCapture : IDisposable
{
    readonly string? m_Marker;
    readonly ConcurrentQueue<CapturedLine> m_Lines = new();

    public LogCapture(string? marker = null)
    {
        EngineLog.WriteToConsole = false;
        m_Marker = marker;
        _ = VantuLogging.Instance;
        EngineLog.MessageReceivedThreaded += OnLine;
    }

    void OnLine(string condition, string stackTrace, LogType type)
    {
        if (m_Marker is not null && !condition.Contains(m_Marker, StringComparison.Ordinal)) return;
        m_Lines.Enqueue(new CapturedLine(condition, type, VantuLogging.Instance.m_TickIndex, Environment.CurrentManagedThreadId));
    }

    public IReadOnlyList<CapturedLine> Lines => m_Lines.ToArray();

    /// <summary>Waits (up to ten seconds) until at least <paramref name="count"/> lines arrived.</summary>
    public IReadOnlyList<CapturedLine> WaitFor(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (m_Lines.Count < count && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(m_Lines.Count >= count, $"expected {count} lines, got {m_Lines.Count}");
        return Lines;
    }

    /// <summary>Gives the log thread a few ticks to write anything still queued.</summary>
    public static void Settle()
    {
        var hub = VantuLogging.Instance;
        int start = hub.m_TickIndex;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (hub.m_TickIndex < start + 3 && DateTime.UtcNow < until) Thread.Sleep(5);
    }

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnLine;
}

/// <summary>Parks the log thread for a block of a test, with the log queue emptied, and resumes it after.</summary>
public sealed class ParkedLogThread : IDisposable
{
    public ParkedLogThread()
    {
        LogCapture.Settle();
        VantuLogging.Instance.PauseTicks();
        VantuLogging.Instance.DrainQueueToPool();
    }

    public void Resume() => VantuLogging.Instance.ResumeTicks();

    public void Dispose() => VantuLogging.Instance.ResumeTicks();
}

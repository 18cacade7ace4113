using System.Collections.Concurrent;
using Engine;

namespace GameCore.Tests.Pools;

/// <summary>
/// Collects the lines the framework's log thread writes. <see cref="Flush"/> logs a marker and waits for it: the
/// log queue is first in, first out, so every line logged before the marker has been written by then.
/// </summary>
public sealed class DLCapture : IDisposable
{
    readonly ConcurrentQueue<(string Text, LogType Type)> m_Lines = new();
    readonly LogCallback m_Handler;

    public DLCapture()
    {
        m_Handler = (text, _, type) => m_Lines.Enqueue((text, type));
        EngineLog.MessageReceivedThreaded += m_Handler;
        Flush(); // drop lines of earlier cases
    }

    /// <summary>The lines written since the last flush, without call stacks.</summary>
    public List<(string Text, LogType Type)> Flush()
    {
        var marker = "flush-" + Guid.NewGuid().ToString("N");
        DL.Info(marker);
        var result = new List<(string, LogType)>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            while (m_Lines.TryDequeue(out var line))
            {
                var text = line.Text;
                if (text.Contains(marker)) return result;
                var cut = text.IndexOf("\n堆栈信息:", StringComparison.Ordinal);
                result.Add((cut >= 0 ? text[..cut] : text, line.Type));
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException("The log thread wrote nothing for 10 seconds.");
    }

    public void Dispose() => EngineLog.MessageReceivedThreaded -= m_Handler;
}

using System.Diagnostics;

namespace GameServer.Health;

/// <summary>
/// Where a report's answer spends its time inside the batcher, for whoever measures the endpoint: the wait from
/// joining the queue to its batch being sent to the store, and the store's write and commit. The last samples are
/// kept, so reading costs the writers nothing but a lock per batch.
/// </summary>
public sealed class BatchTimings
{
    const int Kept = 1 << 16;

    readonly Lock m_Lock = new();
    readonly double[] m_Wait = new double[Kept];
    readonly double[] m_Commit = new double[Kept];
    readonly int[] m_Size = new int[Kept];
    long m_Batches;

    /// <summary>The figures since the last <see cref="Reset"/>, of the last 65 536 batches at most.</summary>
    public sealed record Figures(long Batches, double MeanReports, double WaitP50Ms, double WaitP99Ms, double CommitP50Ms, double CommitP99Ms, double CommitMaxMs);

    internal void Add(int reports, long oldestQueued, long committing, long committed)
    {
        lock (m_Lock)
        {
            var i = (int)(m_Batches++ % Kept);
            m_Size[i] = reports;
            m_Wait[i] = Stopwatch.GetElapsedTime(oldestQueued, committing).TotalMilliseconds;
            m_Commit[i] = Stopwatch.GetElapsedTime(committing, committed).TotalMilliseconds;
        }
    }

    public void Reset()
    {
        lock (m_Lock) m_Batches = 0;
    }

    public Figures Read()
    {
        lock (m_Lock)
        {
            var n = (int)Math.Min(m_Batches, Kept);
            var wait = m_Wait.AsSpan(0, n).ToArray();
            var commit = m_Commit.AsSpan(0, n).ToArray();
            Array.Sort(wait);
            Array.Sort(commit);
            var mean = n == 0 ? 0 : m_Size.AsSpan(0, n).ToArray().Average();
            return new Figures(m_Batches, mean, Quantile(wait, 0.5), Quantile(wait, 0.99), Quantile(commit, 0.5), Quantile(commit, 0.99), n == 0 ? 0 : commit[^1]);
        }
    }

    /// <summary>The value at or below which the share <paramref name="q"/> of the sorted values lie.</summary>
    public static double Quantile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}

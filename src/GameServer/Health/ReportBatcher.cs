using System.Diagnostics;
using System.Threading.Channels;

namespace GameServer.Health;

/// <summary>
/// Writes reports to the store in batches: a POST's reports join the batch being gathered, and its answer waits for
/// that batch's commit, so an accepted report is never lost with the instance and the launcher keeps what was not
/// answered. A batch is what waits when a writer is free, closed after <see cref="HealthOptions.BatchDelay"/> (none by
/// default) or at <see cref="HealthOptions.MaxBatch"/> reports; four batches are written at once, so reports gather
/// while others commit.
/// </summary>
public sealed class ReportBatcher : IAsyncDisposable
{
    const int Writers = 4;

    sealed record Item(IReadOnlyList<CheckedReport> Reports, TaskCompletionSource<int> Done, long Queued);

    readonly IHealthStore m_Store;
    readonly HealthOptions m_Options;
    readonly TimeProvider m_Time;
    readonly Channel<Item> m_Queue;
    readonly Task[] m_Writers;

    public ReportBatcher(IHealthStore store, HealthOptions options, TimeProvider time)
    {
        m_Store = store;
        m_Options = options;
        m_Time = time;
        m_Queue = Channel.CreateBounded<Item>(new BoundedChannelOptions(options.MaxBatch * 8) { FullMode = BoundedChannelFullMode.Wait });
        m_Writers = [.. Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteAsync))];
    }

    /// <summary>How long reports waited for their batch and how long batches took to commit.</summary>
    public BatchTimings Timings { get; } = new();

    /// <summary>Counts the reports; returns how many of them were new, once their batch is committed.</summary>
    /// <exception cref="InvalidOperationException">Too many reports wait already.</exception>
    public Task<int> AddAsync(IReadOnlyList<CheckedReport> reports)
    {
        var item = new Item(reports, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously), Stopwatch.GetTimestamp());
        if (!m_Queue.Writer.TryWrite(item)) throw new InvalidOperationException("too many reports are waiting to be written");
        return item.Done.Task;
    }

    async Task WriteAsync()
    {
        var reader = m_Queue.Reader;
        var batch = new List<Item>();
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            var count = 0;
            using (var gather = new CancellationTokenSource(m_Options.BatchDelay, m_Time))
            {
                try
                {
                    while (count < m_Options.MaxBatch)
                    {
                        if (!reader.TryRead(out var item))
                        {
                            // The other writer took what woke this one: wait for the next report again.
                            if (count == 0 || !await reader.WaitToReadAsync(gather.Token)) break;
                            continue;
                        }
                        batch.Add(item);
                        count += item.Reports.Count;
                    }
                }
                catch (OperationCanceledException) { }
            }
            if (batch.Count > 0) await CommitAsync(batch);
        }
    }

    async Task CommitAsync(List<Item> batch)
    {
        // An id sent twice in one batch (a resend racing its first POST) belongs to the first POST only.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var owned = batch.Select(i => i.Reports.Where(r => seen.Add(r.Id)).ToList()).ToList();
        try
        {
            var committing = Stopwatch.GetTimestamp();
            var all = owned.SelectMany(o => o).ToList();
            var added = await m_Store.AddReportsAsync(all, m_Time.GetUtcNow());
            Timings.Add(all.Count, batch.Min(i => i.Queued), committing, Stopwatch.GetTimestamp());
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(owned[i].Count(r => added.Contains(r.Id)));
        }
        catch (Exception e)
        {
            foreach (var item in batch) item.Done.TrySetException(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_Queue.Writer.TryComplete();
        await Task.WhenAll(m_Writers);
    }
}

/*
 * Checks that ReportBatcher puts reports from waiting POSTs into shared commits and answers none
 * of them before its commit. GatedStore holds each AddReportsAsync call at a gate and notes the
 * batch sizes. The test occupies four writers one at a time, queues forty more POSTs behind them,
 * then opens the gate and compares answers, total and number of batches.
 */
using GameServer.Health;

namespace GameServer.Tests;

public sealed class ReportBatcherTests
{
    // A store whose writes wait at a gate, so the test holds every writer busy mid-commit.
    sealed class GatedStore : IHealthStore
    {
        /// <summary>
        /// Without the asynchronous option, SetResult could run the waiting writers' continuations
        /// inline on the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Writers pass the gate together, so they add under a lock; the test reads the list after
        /// the batcher is disposed.
        /// </summary>
        public readonly List<int> Batches = [];
        /// <summary>
        /// Counts calls that have begun and never goes down, so the test can wait for the i-th
        /// writer to arrive.
        /// </summary>
        int m_Writing;

        public int Writing => Volatile.Read(ref m_Writing);

        public async Task<IReadOnlySet<string>> AddReportsAsync(IReadOnlyList<CheckedReport> reports, DateTimeOffset at, CancellationToken cancel = default)
        {
            Interlocked.Increment(ref m_Writing);
            await Gate.Task;
            lock (Batches) Batches.Add(reports.Count);
            // Reports all ids as newly stored, so a POST's answer equals the number of reports it
            // brought.
            return reports.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
        }

        public Task<HealthData> HealthAsync(int platform, string channel, long sinceHour, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<RolloutRule>> RulesAsync(CancellationToken cancel = default) => throw new NotSupportedException();
        public Task SaveRuleAsync(RolloutRule rule, DateTimeOffset at, string who, string? what, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<bool> HaltAsync(int platform, string channel, long candidate, string why, DateTimeOffset at, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<RolloutPlan>> PlansAsync(CancellationToken cancel = default) => throw new NotSupportedException();
        public Task SavePlanAsync(RolloutPlan plan, DateTimeOffset at, string who, string? what, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<bool> WidenAsync(RolloutPlan progress, long candidate, int from, string why, DateTimeOffset at, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<int> PruneReportsAsync(DateTimeOffset before, CancellationToken cancel = default) => throw new NotSupportedException();
    }

    /// <summary>
    /// Only the id depends on n; the test uses 0 to 43 and 1004 to 1043, so no two reports share
    /// one.
    /// </summary>
    static CheckedReport Report(int n) => new($"r{n}", 1, "production", 1, "device", 0, ReportCheck.Confirmed, null, false, false, 900, 0, 0, 0, 0);

    [Fact]
    public async Task With_no_gather_wait_reports_that_come_while_the_writers_commit_share_batches_and_no_answer_comes_before_its_commit()
    {
        var store = new GatedStore();
        var batcher = new ReportBatcher(store, new HealthOptions(), TimeProvider.System);
        int[] answers;
        try
        {
            // Each of the four writers takes a POST of its own and holds it mid-commit.
            var first = new List<Task<int>>();
            // Turns a writer that never arrives into a cancellation after 30 seconds instead of an
            // endless loop.
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                for (var i = 0; i < 4; i++)
                {
                    // Each report must be at the gate before the next is added. Two sharing a
                    // batch would leave Writing short of the count the loop waits for.
                    first.Add(batcher.AddAsync([Report(i)]));
                    while (store.Writing < i + 1) await Task.Delay(10, wait.Token);
                }
            // ToList starts all forty calls now; left lazy, they would not begin until after the
            // gate opens.
            var later = Enumerable.Range(4, 40).Select(i => batcher.AddAsync([Report(i), Report(1000 + i)])).ToList();
            Assert.All(first, t => Assert.False(t.IsCompleted));
            store.Gate.SetResult();
            answers = await Task.WhenAll(first.Concat(later)).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // Never leave the writers at the gate: disposing waits for them.
            store.Gate.TrySetResult();
            await batcher.DisposeAsync();
        }

        // WhenAll keeps the order of its tasks, so the four single reports come first, then the
        // forty pairs.
        Assert.Equal([.. Enumerable.Repeat(1, 4), .. Enumerable.Repeat(2, 40)], answers);
        // 4 × 1 + 40 × 2 = 84, so no report is lost or written twice.
        Assert.Equal(84, store.Batches.Sum());
        // The 40 POSTs that waited went in a few batches (one per writer at most), not a transaction each.
        Assert.InRange(store.Batches.Count, 5, 8);
    }
}

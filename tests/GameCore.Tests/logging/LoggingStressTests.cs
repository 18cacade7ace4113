using System.Globalization;
using Engine;

namespace GameCore.Tests.Logging;

public class LoggingStressTests
{
    [Fact]
    public void Eight_threads_of_a_hundred_thousand_items_each_arrive_once_and_in_order()
    {
        const int threads = 8, perThread = 100_000;
        var hub = VantuLogging.Instance;
        var pool = VantuLogging.LogItemPool;
        VantuLogging.GlobalEnableStackTrace = false;
        // At the real pace (16 items every 33 ms) this would take half an hour; the tick size stays.
        VantuLogging.s_TickSleepTime = 0;
        try
        {
            LogCapture.Settle();
            // Start from an empty two-argument queue so that what it holds at the end was made here.
            while (pool.m_CacheQueueArg2.TryDequeue(out _)) { }
            long createdBefore = Interlocked.Read(ref VantuLogItem.s_CreatedCount);

            var next = new int[threads];
            int disorder = 0, strays = 0, received = 0;
            void OnLine(string text, string trace, LogType type)
            {
                if (!text.StartsWith("stress ", StringComparison.Ordinal)) return;
                var parts = text.AsSpan(7);
                int sep = parts.IndexOf(':');
                int t = int.Parse(parts[..sep], CultureInfo.InvariantCulture), i = int.Parse(parts[(sep + 1)..], CultureInfo.InvariantCulture);
                // Only the log thread calls here, so the counters need no lock.
                if (t < 0 || t >= threads) { strays++; return; }
                if (next[t] != i) disorder++;
                next[t] = i + 1;
                received++;
            }
            EngineLog.MessageReceivedThreaded += OnLine;
            try
            {
                var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
                {
                    var id = (object)t;
                    for (int i = 0; i < perThread; i++) DL.Info("stress {0}:{1}", id, i);
                })).ToList();
                workers.ForEach(w => w.Start());
                workers.ForEach(w => w.Join());

                var until = DateTime.UtcNow.AddMinutes(2);
                while (Volatile.Read(ref received) < threads * perThread && DateTime.UtcNow < until)
                {
                    Thread.Sleep(20);
                    EngineLog.DispatchPending(); // lines for the main thread pile up with no player running
                }
                LogCapture.Settle();
            }
            finally { EngineLog.MessageReceivedThreaded -= OnLine; EngineLog.DispatchPending(); }

            Assert.Equal(threads * perThread, received);
            Assert.Equal(0, disorder);
            Assert.Equal(0, strays);
            Assert.All(next, n => Assert.Equal(perThread, n));
            Assert.True(hub.m_Thread!.IsAlive);

            // These items carry two arguments; every one made during the run is back in its queue.
            long made = Interlocked.Read(ref VantuLogItem.s_CreatedCount) - createdBefore;
            int pooled = 0;
            var back = new List<VantuLogItem>();
            while (pool.m_CacheQueueArg2.TryDequeue(out var item)) { back.Add(item); pooled++; }
            back.ForEach(pool.ReturnToPool);
            Assert.True(made > 0);
            Assert.Equal(made, pooled);
        }
        finally
        {
            VantuLogging.s_TickSleepTime = VantuLogging.TICK_THREAD_SLEEP_TIME;
            VantuLogging.GlobalEnableStackTrace = true;
        }
    }
}

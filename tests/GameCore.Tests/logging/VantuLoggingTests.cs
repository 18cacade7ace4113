/*
 * Tests the logging hub: a push puts an item on `m_LogItemQueue`, and the hub's own thread takes
 * up to sixteen a tick, hands them to the loggers and gives them back to `LogItemPool`. Apart from
 * the hub made in the disposal test, the work goes through the process-wide `Instance`, whose
 * queue, loggers and static stack switch are shared, so what a test changes must be put back.
 * `ParkedLogThread` holds the thread still while a test fills or reads the queue, and `LogCapture`
 * collects the written lines that contain its marker.
 */
using Engine;

namespace GameCore.Tests.Logging;

public class VantuLoggingTests : IDisposable
{
    /// <summary>
    /// The switch is static and two tests turn it off; left off, later pushes in the process would
    /// carry no stack.
    /// </summary>
    public void Dispose()
    {
        VantuLogging.GlobalEnableStackTrace = true;
        GC.SuppressFinalize(this);
    }

    static VantuLogItem Fresh(string text) => VantuLogging.LogItemPool.GetLogItemFromCache(text);

    /// <summary>
    /// Sixteen is the limit for one tick: 40 items take 16 + 16 + 8, and 17 leave a single one for
    /// the second tick.
    /// </summary>
    [Theory]
    [InlineData(40, new[] { 16, 16, 8 })]
    [InlineData(17, new[] { 16, 1 })]
    public void Waiting_items_are_written_in_order_sixteen_a_tick(int pushed, int[] perTick)
    {
        using var log = new LogCapture("tickrun ");
        // With the thread parked the whole batch is waiting before the first tick. Otherwise a
        // tick could catch the loop halfway and the counts would vary.
        using (var parked = new ParkedLogThread())
        {
            for (int i = 0; i < pushed; i++) VantuLogging.Instance.PushLoggingMessage(Fresh("tickrun " + i), false);
            Assert.Empty(log.Lines); // a push never writes the line itself
            parked.Resume();
            var lines = log.WaitFor(pushed);
            Assert.Equal(Enumerable.Range(0, pushed).Select(i => "tickrun " + i), lines.Select(l => l.Text));
            Assert.Equal(perTick, lines.GroupBy(l => l.Tick).Select(g => g.Count()));
            Assert.All(lines, l => Assert.Equal(VantuLogging.Instance.m_Thread!.ManagedThreadId, l.ThreadId));
        }
    }

    [Fact]
    public void Disposing_a_hub_ends_its_thread_and_releases_its_wait_handles()
    {
        // The constructor is not public, so reflection makes a second hub with its own thread;
        // disposing `Instance` would stop logging for the whole process.
        var hub = (VantuLogging)Activator.CreateInstance(typeof(VantuLogging), nonPublic: true)!;
        var thread = hub.m_Thread!;
        Assert.True(thread.IsAlive);
        hub.Dispose();
        Assert.False(thread.IsAlive);
        Assert.Throws<ObjectDisposedException>(hub.PauseTicks);
        hub.Dispose(); // twice is harmless
        Assert.True(VantuLogging.Instance.m_Thread!.IsAlive); // the process's hub runs on
    }

    [Fact]
    public void Push_variants_set_only_their_fields()
    {
        var hub = VantuLogging.Instance;
        var basis = Fresh("v");
        basis.colorInfo = Color.Blue;
        basis.LogLevel = VantuLogLevel.Warning;
        basis.LogTag = "Own";
        var got = new List<VantuLogItem>();
        // Parked, so the log thread can't take items before the test drains the queue itself. The
        // drain also leaves nothing to be written on release.
        using (new ParkedLogThread())
        {
            hub.PushLoggingMessage(basis, false);
            hub.PushLoggingMessage(basis, Color.Red, false);
            hub.PushLoggingMessage(basis, Color.Red, VantuLogLevel.Error, false);
            hub.PushLoggingMessage(basis, VantuLogLevel.Error, false);
            hub.PushLoggingMessage(basis, Color.Red, VantuLogLevel.Error, "L", false);
            hub.PushLoggingMessageT("T", basis, false);
            hub.PushLoggingMessageT("T", basis, Color.Red, false);
            hub.PushLoggingMessageT("T", basis, Color.Red, VantuLogLevel.Error, false);
            hub.PushLoggingMessageT("T", basis, VantuLogLevel.Error, false);
            // An explicit tag beats the leading one: this row expects L, not T.
            hub.PushLoggingMessageT("T", basis, Color.Red, VantuLogLevel.Error, "L", false);
            while (hub.m_LogItemQueue.TryDequeue(out var item)) got.Add(item);
        }
        // Blue and Warning come back in rows after a push with Red and Error, so a push must leave
        // `basis` as it was and queue values of its own.
        Assert.Equal(
            [
                (Color.Blue, VantuLogLevel.Warning, "Own"), (Color.Red, VantuLogLevel.Warning, "Own"),
                (Color.Red, VantuLogLevel.Error, "Own"), (Color.Blue, VantuLogLevel.Error, "Own"),
                (Color.Red, VantuLogLevel.Error, "L"),
                (Color.Blue, VantuLogLevel.Warning, "T"), (Color.Red, VantuLogLevel.Warning, "T"),
                (Color.Red, VantuLogLevel.Error, "T"), (Color.Blue, VantuLogLevel.Error, "T"),
                (Color.Red, VantuLogLevel.Error, "L"),
            ],
            got.Select(i => (i.colorInfo, i.LogLevel, i.LogTag!)));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Call_stack_is_captured_only_when_both_switches_are_on(bool global, bool perCall, bool captured)
    {
        var hub = VantuLogging.Instance;
        using (new ParkedLogThread())
        {
            VantuLogging.GlobalEnableStackTrace = global;
            var item = Fresh("s");
            item.stackTrace = new System.Diagnostics.StackTrace(); // a stale stack from an earlier use is replaced
            hub.PushLoggingMessage(item, perCall);
            Assert.True(hub.m_LogItemQueue.TryDequeue(out var queued));
            // The three rows with a switch off expect null, so the old stack has to be cleared and
            // not just left alone.
            Assert.Equal(captured, queued.stackTrace is not null);
        }
    }

    [Fact]
    public void Logger_setting_switches_capture()
    {
        VantuLoggerSetting.DisableGlobalStackTrace();
        Assert.False(VantuLogging.GlobalEnableStackTrace);
        VantuLoggerSetting.EnableGlobalStackTrace();
        Assert.True(VantuLogging.GlobalEnableStackTrace);
    }

    /// <summary>
    /// Passes items to the default logger but throws on the third. The count is kept per instance,
    /// so the test installs a new one.
    /// </summary>
    sealed class FailOnThird : IVantuLogger
    {
        readonly VantuLoggerDefault m_Inner = new();
        int m_Seen;
        public void Initialize() { }
        public void Update() { }
        public void SetLoggerEnabled(bool state) { }
        public void ProcessLogItem(VantuLogItem item)
        {
            // The text contains `fail`, so the thread's report of this exception is caught by the
            // same capture and makes up the fifth line.
            if (++m_Seen == 3) throw new InvalidOperationException("fail: third item refused");
            m_Inner.ProcessLogItem(item);
        }
    }

    [Fact]
    public void A_failing_logger_costs_one_item_and_the_thread_goes_on()
    {
        var hub = VantuLogging.Instance;
        var saved = hub.m_VantuLoggers;
        using var log = new LogCapture("fail");
        using var report = new LogCapture("[VantuLogging] UpdateFrame: Log线程内部发生异常 :");
        try
        {
            using var parked = new ParkedLogThread();
            hub.m_VantuLoggers = [new FailOnThird()];
            var pool = VantuLogging.LogItemPool;
            // Emptied first, so the count at the end covers just the five items pushed here.
            while (pool.m_CacheQueueArg0.TryDequeue(out _)) { }
            for (int i = 1; i <= 5; i++) hub.PushLoggingMessage(Fresh("fail " + i), false);
            parked.Resume();

            var lines = log.WaitFor(5);
            var texts = lines.Select(l => l.Text).ToList();
            Assert.Equal("fail 1", texts[0]);
            Assert.Equal("fail 2", texts[1]);
            Assert.StartsWith("[VantuLogging] UpdateFrame: Log线程内部发生异常 :System.InvalidOperationException: fail: third item refused", texts[2]);
            Assert.Equal(LogType.Error, lines[2].Type);
            Assert.Equal(["fail 4", "fail 5"], texts.Skip(3));
            Assert.True(lines[3].Tick > lines[2].Tick, "the rest of the failing tick waits for the next one");
            Assert.Single(report.Lines);

            // Items one, two, four and five came back; the third was lost.
            int pooled = 0;
            while (pool.m_CacheQueueArg0.TryDequeue(out _)) pooled++;
            Assert.Equal(4, pooled);
        }
        finally { hub.m_VantuLoggers = saved; }
    }

    [Fact]
    public void A_malformed_item_writes_the_logger_line_and_the_thread_line()
    {
        using var log = new LogCapture("malformed");
        using var report = new LogCapture("[VantuLogging] UpdateFrame: Log线程内部发生异常 :");
        // One argument has no index 1, so formatting throws: the logger writes what it had and
        // throws on, then the thread catches it and reports a second line.
        VantuLogging.Instance.PushLoggingMessageT("Tag", VantuLogging.LogItemPool.GetLogItemFromCache("malformed {1}", 1), false);
        var line = Assert.Single(log.WaitFor(1));
        Assert.StartsWith("[Tag]malformed [VantuLogger]输出时StringFromat异常: System.FormatException", line.Text);
        Assert.StartsWith("[VantuLogging] UpdateFrame: Log线程内部发生异常 :System.FormatException", Assert.Single(report.WaitFor(1)).Text);

        using var after = new LogCapture("still running");
        DL.Info("still running");
        after.WaitFor(1);
    }
}

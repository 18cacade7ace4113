/*
 * Runs the engine's background warm-up with two extra steps, one that throws and one that sets a
 * flag, and checks that the fault is collected, the later step still runs and no log line appears.
 */
using Engine;

namespace Engine.Tests.Hosting;

public class WarmUpTests
{
    [Fact]
    public async Task The_engine_s_warm_up_steps_all_succeed_a_failing_step_is_passed_over_and_nothing_is_logged()
    {
        int lines = 0;
        // The callback may run on several threads at once, hence the interlocked count.
        LogCallback count = (_, _, _) => Interlocked.Increment(ref lines);
        EngineLog.MessageReceivedThreaded += count;
        bool last = false;
        IReadOnlyList<Exception> faults;
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The event is static, so the handler is removed even when the wait times out.
        try
        {
            var done = WarmUp.StartInBackground(ran.Enqueue, () => throw new InvalidOperationException("a step that fails"), () => last = true);
            faults = await done.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally { EngineLog.MessageReceivedThreaded -= count; }
        Assert.True(last);
        Assert.Equal(["a step that fails"], faults.Select(f => f.Message));
        // The engine's own steps (HTTP on the loopback address included) all ran, and without a fault.
        Assert.Equal(["ContentSystem", "WebRequest", "Application", "HotCodeRuntime", "EngineLog"], ran.Take(5));
        Assert.Equal(0, lines);
    }
}

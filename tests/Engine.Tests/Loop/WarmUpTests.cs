/*
 * Checks that a background warm-up goes on past a throwing step, completes its task without an
 * error and raises no log message.
 */
using Engine;

namespace Engine.Tests.Loop;

public class WarmUpTests
{
    [Fact]
    public async Task The_warm_up_runs_every_step_past_one_that_fails_and_logs_nothing()
    {
        int lines = 0;
        // Interlocked because this event may be raised from the warm-up's thread.
        LogCallback count = (_, _, _) => Interlocked.Increment(ref lines);
        EngineLog.MessageReceivedThreaded += count;
        bool last = false;
        try
        {
            var done = WarmUp.StartInBackground(() => throw new InvalidOperationException("a step that fails"), () => last = true);
            await done.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally { EngineLog.MessageReceivedThreaded -= count; }
        Assert.True(last);
        Assert.Equal(0, lines);
    }
}

/*
 * Checks that frame timers count game or real time, call back, and end with their run, their owner
 * or their player. Timers are registered through FrameTimer and advance as frames are stepped with
 * chosen lengths, so each expected count follows from adding those lengths up. The second class
 * starts its own players, to see what happens to timers when one player ends and another begins.
 */
using Engine;

namespace Engine.Tests.Timers;

public class FrameTimerTests : PlayerTest
{
    [Fact]
    public void A_timer_reports_progress_each_frame_and_completes_once()
    {
        var updates = new List<float>();
        int done = 0;
        var timer = FrameTimer.Register(0.3f, () => done++, onUpdate: updates.Add);
        for (int i = 0; i < 5; i++) Frame(0.1);
        Assert.Equal(1, done);
        // Five frames run but three updates arrive: the completing frame still reports, and later
        // ones do not. Rounding hides the error of adding up 0.1 as a float.
        Assert.Equal([0.1f, 0.2f, 0.3f], updates.Select(u => MathF.Round(u, 3)));
        Assert.True(timer.IsCompleted);
        // A completed timer also leaves the runner, so finished ones do not pile up.
        Assert.Equal(0, TimerRunner.Count);
    }

    [Fact]
    public void A_looped_timer_completes_each_run_and_does_not_burst_after_a_stall()
    {
        int done = 0;
        FrameTimer.Register(0.2f, () => done++, isLooped: true);
        // Four frames of 0.1 s make two full runs of 0.2 s.
        for (int i = 0; i < 4; i++) Frame(0.1);
        Assert.Equal(2, done);
        Frame(1.0); // one long frame: one completion, not five
        Assert.Equal(3, done);
        // The time left over from the long frame is dropped: the new run has counted 0.1 of its
        // 0.2 s, so nothing completes.
        Frame(0.1);
        Assert.Equal(3, done);
    }

    [Fact]
    public void Pause_cancel_and_a_destroyed_owner_stop_the_count()
    {
        int paused = 0, cancelled = 0, owned = 0;
        var p = FrameTimer.Register(0.2f, () => paused++);
        var c = FrameTimer.Register(0.2f, () => cancelled++);
        var owner = new GameObject("owner");
        FrameTimer.Register(0.2f, () => owned++, owner: owner);
        p.Pause();
        c.Cancel();
        EngineObject.DestroyImmediate(owner);
        for (int i = 0; i < 5; i++) Frame(0.1);
        Assert.Equal((0, 0, 0), (paused, cancelled, owned));
        // The paused timer gained nothing from the 0.5 s that passed, so after Resume it needs its
        // full 0.2 s, two frames.
        Assert.Equal(0f, p.GetTimeElapsed());
        p.Resume();
        Frame(0.1); Frame(0.1);
        Assert.Equal(1, paused);
    }

    [Fact]
    public void Real_time_timers_run_while_game_time_is_paused()
    {
        int game = 0, real = 0;
        FrameTimer.Register(0.1f, () => game++);
        FrameTimer.Register(0.1f, () => real++, useRealTime: true);
        // Game time now stands still, while the frame's 0.2 s still counts for the real-time timer
        // and exceeds its 0.1 s.
        Time.TimeScale = 0;
        Frame(0.2);
        Assert.Equal((0, 1), (game, real));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_timers_still_run()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (text, _, type) => { if (type == LogType.Exception) lines.Add(text); };
        int done = 0;
        // A zero duration completes on the next frame. The failing timer is registered first, so
        // that the good one has to run after it.
        FrameTimer.Register(0f, () => throw new InvalidOperationException("bad"));
        FrameTimer.Register(0f, () => done++);
        Frame();
        Assert.Equal(["System.InvalidOperationException: bad"], lines);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_duration_is_refused(float duration)
    {
        // NaN is tried because it fails every ordering comparison, so a plain "less than zero"
        // check would let it through. A null callback is allowed; the error names the duration.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FrameTimer.Register(duration, null));
        Assert.Equal("duration", e.ParamName);
    }
}

/// <summary>
/// Not derived from PlayerTest, because these tests need to start without a running player.
/// </summary>
public class FrameTimerPlayerChangeTests
{
    [Fact]
    public void Timers_of_an_earlier_player_do_not_run_in_the_next()
    {
        EngineLog.WriteToConsole = false;
        var clock = new ManualClock();
        int first = 0, second = 0;
        using (var player = Player.Start(clock))
        {
            FrameTimer.Register(0.5f, () => first++);
            // With 0.1 of 0.5 s counted, the first timer is still pending when its player is
            // disposed.
            clock.Advance(0.1); player.Step();
        }
        using (var player = Player.Start(clock))
        {
            FrameTimer.Register(0.1f, () => second++);
            // One second of frames is more than the first timer had left, so it would fire here if
            // it had been carried over.
            for (int i = 0; i < 10; i++) { clock.Advance(0.1); player.Step(); }
        }
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void Registering_without_a_player_fails()
    {
        Assert.Throws<InvalidOperationException>(() => FrameTimer.Register(1f, null));
    }
}

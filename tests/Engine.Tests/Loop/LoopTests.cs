/*
 * Drives the frame loop by hand and checks when coroutines, awaited tasks, delayed calls and
 * scaled time take effect. Each test builds on PlayerTest, whose Frame moves a manual clock and
 * then steps the player once, so the frame count and elapsed time are known exactly. Coroutines
 * write the frame or time into the Host's log, and the asserted lists therefore fix both order and
 * timing. Work that finishes on another thread is waited for by stepping frames in a bounded loop.
 */
using System.Globalization;
using System.Collections;
using Engine;

namespace Engine.Tests.Loop;

public class LoopTests : PlayerTest
{
    sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public int calls;
        /// <summary>
        /// Reached by the string "Ping" through Invoke, so renaming it means changing those strings
        /// too.
        /// </summary>
        void Ping() { calls++; Log.Add("ping@" + Time.FrameCount); }
    }

    static Host MakeHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void First_step_runs_inside_the_start_call_and_a_one_second_wait_fires_on_the_first_frame_at_or_after_it()
    {
        var host = MakeHost();
        IEnumerator Routine()
        {
            host.Log.Add("start@" + Time.FrameCount);
            yield return new WaitForSeconds(1f);
            host.Log.Add("after@" + Time.SinceStart.ToString("0.0", CultureInfo.InvariantCulture));
        }
        // The body runs up to its first yield before StartCoroutine returns, which is why frame 0
        // is logged without any Frame call.
        host.StartCoroutine(Routine());
        Assert.Equal(["start@0"], host.Log);
        // Nine frames of 0.1 reach 0.9 s, short of the wait; the tenth reaches 1.0 s and resumes
        // the routine.
        for (int i = 0; i < 9; i++) Frame(0.1);
        Assert.Single(host.Log);
        Frame(0.1);
        Assert.Equal(["start@0", "after@1.0"], host.Log);
    }

    [Fact]
    public void Null_waits_one_frame_nested_tasks_and_done_operations_cost_no_frame()
    {
        var host = MakeHost();
        var done = new WaitUntil(() => true);
        IEnumerator Inner() { host.Log.Add("inner@" + Time.FrameCount); yield return null; host.Log.Add("inner-end@" + Time.FrameCount); }
        IEnumerator Outer()
        {
            yield return done;
            host.Log.Add("a@" + Time.FrameCount);
            yield return null;
            host.Log.Add("b@" + Time.FrameCount);
            yield return Inner();
            host.Log.Add("c@" + Time.FrameCount);
        }
        // The finished wait costs nothing, so a is logged at frame 0 inside this call. Frame 1
        // logs b and enters Inner at once; frame 2 ends Inner and continues Outer in the same
        // frame. The third frame adds nothing.
        host.StartCoroutine(Outer());
        Frame(); Frame(); Frame();
        Assert.Equal(["a@0", "b@1", "inner@1", "inner-end@2", "c@2"], host.Log);
    }

    [Fact]
    public void Tasks_stop_with_their_owner()
    {
        var host = MakeHost();
        int steps = 0;
        IEnumerator Forever() { while (true) { steps++; yield return null; } }
        host.StartCoroutine(Forever());
        Frame(); Frame();
        // One step inside StartCoroutine plus one for each of the two frames.
        Assert.Equal(3, steps);
        host.GameObject.SetActive(false);
        Frame();
        Assert.Equal(3, steps);
        host.GameObject.SetActive(true);
        host.StartCoroutine(Forever());
        // The new coroutine took its fourth step when it started; destroying the component before
        // the next frame must prevent a fifth.
        EngineObject.DestroyImmediate(host);
        Frame();
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(10));
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(1);
            seen.Add(Environment.CurrentManagedThreadId);
        }
        var task = Work();
        // Continuations need frames to run on this thread, so blocking on the task would stall it.
        // The limit of 200 turns a lost continuation into a failed assert rather than a hang.
        for (int i = 0; i < 200 && !task.IsCompleted; i++) { Frame(); Thread.Sleep(2); }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([main, main], seen);
    }

    [Fact]
    public void A_delayed_call_by_name_fires_once_and_cancel_stops_it()
    {
        var host = MakeHost();
        host.Invoke("Ping", 0.25f);
        // Two frames reach 0.2 s, before the 0.25 s delay; the third reaches 0.3 s and fires the
        // call.
        Frame(0.1); Frame(0.1);
        Assert.Equal(0, host.calls);
        Frame(0.1);
        Assert.Equal(1, host.calls);
        Frame(0.5);
        Assert.Equal(1, host.calls);

        host.Invoke("Ping", 0.2f);
        Assert.True(host.IsInvoking("Ping"));
        host.CancelInvoke();
        Frame(1);
        Assert.Equal(1, host.calls);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time()
    {
        Time.TimeScale = 0.5f;
        Frame(1);
        Assert.Equal(0.5f, Time.SinceStart);
        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Equal(1f, Time.UnscaledDeltaTime);
        Assert.Equal(1, Time.FrameCount);
        // The scale still applies: 0.25 s of clock time times 0.5 gives 0.125.
        Frame(0.25);
        Assert.Equal(0.125f, Time.DeltaTime);
    }
}

public class MainThreadTaskTests : PlayerTest
{
    [Fact]
    public void An_error_that_ends_an_async_task_is_written_to_the_log()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Exception) lines.Add(m); };
        // The yield moves the throw into a continuation, so the error surfaces after Failing has
        // already handed back its task.
        async Task Failing() { await Task.Yield(); throw new InvalidOperationException("late failure"); }
        var task = MainThreadTask.Run(Failing);
        for (int i = 0; i < 100 && lines.Count == 0; i++) { Frame(); Thread.Sleep(1); }
        Assert.True(task.IsFaulted);
        Assert.Equal(["System.InvalidOperationException: late failure"], lines);
    }
}

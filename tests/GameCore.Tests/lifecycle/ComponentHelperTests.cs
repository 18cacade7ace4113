/*
 * Tests the component helpers for delayed destruction, destroy notifications and timers. Time is
 * stepped by hand through Frame, whose argument is the length of the frame in seconds, so each
 * expected moment can be counted in frames.
 */
using Engine;
using Game.Core;

namespace GameCore.Tests.Lifecycle;

public class ComponentHelperTests : PlayerTest
{
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.25f, 4)] // starts at 0.1 s, due at 0.35 s
    public void DelayDestroy_destroys_its_object_after_the_delay(float delay, int frames)
    {
        var go = new GameObject("d");
        go.AddComponent<DelayDestroy>().DelayTime = delay;
        // Every frame but the last must leave the object alive. With a delay of 0.25, three frames
        // reach 0.3 s, before the 0.35 s mark, and the fourth passes it. With a delay of 0 the
        // loop does not run.
        for (int i = 0; i < frames - 1; i++) { Frame(0.1); Assert.True(go.IsAlive()); }
        Frame(0.1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyTracker_calls_each_remaining_subscriber_once_in_order()
    {
        var go = new GameObject("t");
        var tracker = go.AddComponent<DestroyTracker>();
        var calls = new List<string>();
        // Kept in a variable because -= needs the same delegate; an identical second lambda would
        // not match.
        DestroyTracker.DelegateDestroyed removed = () => calls.Add("removed");
        tracker.OnDestroyed += () => calls.Add("a");
        tracker.OnDestroyed += removed;
        tracker.OnDestroyed += () => calls.Add("b");
        tracker.OnDestroyed -= removed;
        EngineObject.Destroy(go);
        Frame();
        // A second frame would reveal a subscriber being called twice.
        Frame();
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void RegisterTimer_defaults_to_a_single_game_time_run_owned_by_the_component()
    {
        var owner = new GameObject("o").AddComponent<DestroyTracker>();
        int done = 0;
        var timer = owner.RegisterTimer(0.3f, () => done++);
        Assert.False(timer.IsLooped);
        Assert.False(timer.UsesRealTime);
        Time.TimeScale = 0; // game time stands still
        Frame(1.0);
        Assert.Equal(0, done);
        Time.TimeScale = 1;
        // Runs 0.5 s, well past the 0.3 s due time, and one call shows that the timer does not
        // repeat.
        for (int i = 0; i < 5; i++) Frame(0.1);
        Assert.Equal(1, done);
        Assert.True(timer.IsCompleted);
    }

    [Fact]
    public void RegisterTimer_passes_its_arguments_through_and_ends_with_its_owner()
    {
        var owner = new GameObject("o").AddComponent<DestroyTracker>();
        int done = 0;
        var updates = new List<float>();
        var timer = owner.RegisterTimer(0.2f, () => done++, isLooped: true, onUpdate: updates.Add, useRealTime: true);
        Assert.True(timer.IsLooped);
        Assert.True(timer.UsesRealTime);
        Time.TimeScale = 0; // real time still runs
        // Four frames make 0.4 s of real time, enough for two rounds of 0.2 s.
        for (int i = 0; i < 4; i++) Frame(0.1);
        Assert.Equal(2, done);
        Assert.NotEmpty(updates);
        EngineObject.DestroyImmediate(owner.GameObject);
        // Another 0.3 s would bring a third call if the timer outlived its owner.
        Frame(0.1); Frame(0.1); Frame(0.1);
        Assert.Equal(2, done);
        Assert.True(timer.IsCancelled);
    }
}

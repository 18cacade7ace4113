/*
 * Tests `DelayReleaseObjectToPool`, which returns a clone to its pool some time after it is
 * activated. `Activate` takes a clone, detaches it and switches it on, which starts the two-second
 * delay; `Run` then moves time on in frames.
 */
using Engine;
using VantuCommon;

namespace GameCore.Tests.Pools;

public sealed class DelayReleaseTests : PlayerTest
{
    readonly GameObject m_Template = new("spark");

    public DelayReleaseTests()
    {
        m_Template.SetActive(false);
        var delay = m_Template.AddComponent<DelayReleaseObjectToPool>();
        delay.scheduleOnEnable = true;
        delay.delayTime = 2;
    }

    GameObject Activate()
    {
        var clone = GameObjectPoolUtility.GetFromPool(m_Template)!;
        // Without a parent, the clone shows by its parent alone whether it went back to the pool.
        clone.Transform.SetParent(null);
        clone.SetActive(true);
        return clone;
    }

    void Run(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.25) Frame(0.25);
    }

    [Fact]
    public void An_activated_clone_goes_back_to_its_pool_after_the_delay_and_deactivating_it_first_cancels()
    {
        var clone = Activate();
        var delay = clone.GetComponent<DelayReleaseObjectToPool>()!;
        Assert.True(delay.scheduledRelease);
        Run(1.5);
        Assert.True(clone.ActiveSelf);
        Run(1);
        Assert.False(clone.ActiveSelf);
        Assert.False(delay.scheduledRelease);
        Assert.Same(GameObjectPoolManager.Instance.GetPool(m_Template, false, false)!.Transform, clone.Transform.Parent);

        var other = Activate();
        Assert.Same(clone, other);
        Run(1);
        other.SetActive(false);
        Assert.False(delay.scheduledRelease);
        Run(3);
        Assert.Null(other.Transform.Parent);
    }

    [Fact]
    public void A_second_schedule_keeps_or_replaces_the_pending_release()
    {
        var clone = Activate();
        var delay = clone.GetComponent<DelayReleaseObjectToPool>()!;
        Run(1);
        // The pending release stays due at 2 s, so 1 + 1.25 s is enough; a delay of 5 would still
        // be running.
        delay.ScheduleRelease(5, resetSchedule: false);
        Run(1.25);
        Assert.False(clone.ActiveSelf);

        clone = Activate();
        Run(1);
        // Replaces the release: due at 1 + 3 = 4 s, so still active at 3 s and gone at 4.25 s.
        delay.ScheduleRelease(3, resetSchedule: true);
        Run(2);
        Assert.True(clone.ActiveSelf);
        Run(1.25);
        Assert.False(clone.ActiveSelf);
        Assert.Equal(3, delay.delayTime);
    }
}

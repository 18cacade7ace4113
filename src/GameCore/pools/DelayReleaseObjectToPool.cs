using Engine;

namespace VantuCommon;

/// <summary>Gives its own scene object back to its pool after a delay, optionally each time it is enabled.</summary>
public class DelayReleaseObjectToPool : Behaviour
{
    /// <summary>Schedule the release each time the component is enabled.</summary>
    public bool scheduleOnEnable;

    /// <summary>Delay of the release, in seconds of game time.</summary>
    public float delayTime;

    /// <summary>True while a release is pending.</summary>
    public bool scheduledRelease { get; private set; }

    /// <summary>
    /// Schedules the release <paramref name="delayTime"/> seconds from now. A pending release is replaced when
    /// <paramref name="resetSchedule"/> is true and kept (with its time) otherwise.
    /// </summary>
    public void ScheduleRelease(float delayTime, bool resetSchedule = true)
    {
        if (scheduledRelease)
        {
            if (!resetSchedule) return;
            CancelInvoke();
            scheduledRelease = false;
        }
        this.delayTime = delayTime;
        scheduledRelease = true;
        Invoke(nameof(InternalReleaseToPool), delayTime);
    }

    /// <summary>Cancels a pending release.</summary>
    public void CancelRelease()
    {
        if (!scheduledRelease) return;
        CancelInvoke();
        scheduledRelease = false;
    }

    protected override void OnEnable()
    {
        if (scheduleOnEnable) ScheduleRelease(delayTime, true);
    }

    protected override void OnDisable() => CancelRelease();

    // Leaves the pending flag alone: the release deactivates the object, and disabling clears it.
    void InternalReleaseToPool() => GameObjectPoolUtility.ReleaseToPool(GameObject);
}

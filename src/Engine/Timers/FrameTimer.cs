namespace Engine.Timers;

/// <summary>
/// A timer run from the frame loop (the <see cref="FramePhase.Systems"/> phase). It counts game time, or real time
/// when asked, from the frame in which it was registered. Each frame it calls its update action with the time
/// elapsed in the current run (at most the duration); once the duration has passed it calls its completion action
/// and ends, or starts its next run when looped (at most one completion per frame). A timer whose owner has been
/// destroyed ends silently at the next frame. Main thread only.
/// </summary>
public sealed class FrameTimer
{
    readonly Action? m_OnComplete;
    readonly Action<float>? m_OnUpdate;
    readonly EngineObject? m_Owner;
    readonly bool m_HasOwner;
    double m_StartTime;
    double m_PausedAt = -1;

    FrameTimer(float duration, Action? onComplete, bool isLooped, bool useRealTime, Action<float>? onUpdate, EngineObject? owner)
    {
        Duration = duration;
        IsLooped = isLooped;
        UsesRealTime = useRealTime;
        m_OnComplete = onComplete;
        m_OnUpdate = onUpdate;
        m_Owner = owner;
        m_HasOwner = owner is not null;
        m_StartTime = Now;
    }

    /// <summary>Seconds one run lasts.</summary>
    public float Duration { get; }

    /// <summary>Whether the timer starts over after each completion.</summary>
    public bool IsLooped { get; }

    /// <summary>Whether the timer counts real time instead of game time.</summary>
    public bool UsesRealTime { get; }

    /// <summary>True once the timer completed (not looped) or was cancelled.</summary>
    public bool IsDone => IsCompleted || IsCancelled;

    /// <summary>True once a timer that is not looped has completed.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>True once the timer was cancelled, or its owner was destroyed.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused => m_PausedAt >= 0;

    /// <summary>
    /// Registers a timer that runs from the next frame on. <paramref name="owner"/>, when given, ends the timer
    /// when it is destroyed. Requires a running player.
    /// </summary>
    public static FrameTimer Register(float duration, Action? onComplete, bool isLooped = false, bool useRealTime = false, Action<float>? onUpdate = null, EngineObject? owner = null)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A timer's duration must be zero or more seconds.");
        var timer = new FrameTimer(duration, onComplete, isLooped, useRealTime, onUpdate, owner);
        TimerRunner.Add(timer);
        return timer;
    }

    /// <summary>Ends the timer without calling its completion action.</summary>
    public void Cancel() => IsCancelled = true;

    /// <summary>Stops counting until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (IsPaused || IsDone) return;
        m_PausedAt = Now;
    }

    /// <summary>Counts on from where <see cref="Pause"/> stopped.</summary>
    public void Resume()
    {
        if (!IsPaused || IsDone) return;
        m_StartTime += Now - m_PausedAt;
        m_PausedAt = -1;
    }

    /// <summary>Seconds elapsed in the current run.</summary>
    public float GetTimeElapsed()
    {
        if (IsCompleted) return Duration;
        var now = IsPaused ? m_PausedAt : Now;
        return (float)Math.Min(Duration, Math.Max(0, now - m_StartTime));
    }

    /// <summary>Seconds left in the current run.</summary>
    public float GetTimeRemaining() => Duration - GetTimeElapsed();

    // Durations are floats: a run of 0.2f seconds is over after 0.2 seconds of double-precision clock time.
    const double k_Tolerance = 1e-6;

    bool RunOver() => Now - m_StartTime + k_Tolerance >= Duration;

    double Now => UsesRealTime ? Time.FrameRealtime : Time.SinceStartAsDouble;

    /// <summary>One frame of the timer; false once it has ended.</summary>
    internal bool Tick()
    {
        if (IsDone) return false;
        if (m_HasOwner && m_Owner.IsAbsent()) { IsCancelled = true; return false; }
        if (IsPaused) return true;
        m_OnUpdate?.Invoke(GetTimeElapsed());
        if (IsDone) return false; // the update action may cancel
        if (!RunOver()) return true;
        if (IsLooped)
        {
            m_StartTime += Duration;
            // After a long stall, start the next run now instead of completing again on every frame.
            if (RunOver()) m_StartTime = Now;
        }
        else IsCompleted = true;
        m_OnComplete?.Invoke();
        return !IsDone;
    }
}

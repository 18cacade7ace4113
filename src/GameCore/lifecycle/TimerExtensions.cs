using Engine;

/// <summary>Timers owned by a component: the timer ends when the component is destroyed.</summary>
public static class TimerExtensions
{
    /// <summary>
    /// Registers a timer of <paramref name="duration"/> seconds with the engine's timer utility, owned by
    /// <paramref name="behaviour"/>, and returns its handle.
    /// </summary>
    public static FrameTimer RegisterTimer(this Component behaviour, float duration, Action onComplete, bool isLooped = false, Action<float>? onUpdate = null, bool useRealTime = false)
        => FrameTimer.Register(duration, onComplete, isLooped, useRealTime, onUpdate, behaviour);
}

namespace Engine.Loop;

/// <summary>The frame loop's clocks, read on the main thread. Game time is real time scaled by <see cref="TimeScale"/>.</summary>
public static class Time
{
    [RunState]
    internal static double s_GameTime, s_RealTime, s_DeltaTime, s_UnscaledDeltaTime;
    // The frame's deltas as the behaviours read them, made once per frame: a hook reads a float, not a double to convert.
    [RunState]
    static float s_DeltaTimeSingle, s_UnscaledDeltaTimeSingle;
    [RunState]
    internal static int s_FrameCount;
    [RunState]
    static float s_TimeScale = 1f;

    /// <summary>Frames started since the player started; 0 before the first frame.</summary>
    public static int FrameCount => s_FrameCount;

    /// <summary>Game time in seconds since start, as of the start of this frame.</summary>
    public static float SinceStart => (float)s_GameTime;

    /// <summary>Game time in seconds since start, double precision.</summary>
    public static double SinceStartAsDouble => s_GameTime;

    /// <summary>Real time in seconds since start, read now.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeNow;

    /// <summary>Real time in seconds since start, read now, double precision.</summary>
    public static double RealtimeNow => Player.Current?.RealNow ?? s_RealTime;

    /// <summary>Real time at the start of this frame.</summary>
    public static double FrameRealtime => s_RealTime;

    /// <summary>Game time this frame took.</summary>
    public static float DeltaTime => s_DeltaTimeSingle;

    /// <summary>Real time this frame took.</summary>
    public static float UnscaledDeltaTime => s_UnscaledDeltaTimeSingle;

    /// <summary>Speed of game time relative to real time; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set { if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value)); s_TimeScale = value; }
    }

    /// <summary>Starts a frame that took <paramref name="unscaledDelta"/> seconds of real time and ends <paramref name="realTime"/> after the start.</summary>
    internal static void BeginFrame(double unscaledDelta, double realTime)
    {
        s_FrameCount++;
        s_UnscaledDeltaTime = unscaledDelta;
        s_DeltaTime = unscaledDelta * s_TimeScale;
        s_UnscaledDeltaTimeSingle = (float)s_UnscaledDeltaTime;
        s_DeltaTimeSingle = (float)s_DeltaTime;
        s_RealTime = realTime;
        s_GameTime += s_DeltaTime;
    }

    internal static void Reset()
    {
        s_GameTime = s_RealTime = s_DeltaTime = s_UnscaledDeltaTime = 0;
        s_DeltaTimeSingle = s_UnscaledDeltaTimeSingle = 0;
        s_FrameCount = 0;
        s_TimeScale = 1f;
    }
}

namespace Engine.Loop;

/// <summary>The frame loop's clocks, read on the main thread. Game time is real time scaled by <see cref="TimeScale"/>.</summary>
public static class Time
{
    [RunState]
    internal static double s_GameTime, s_RealTime, s_DeltaTime, s_UnscaledDeltaTime;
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
    public static float DeltaTime => (float)s_DeltaTime;

    /// <summary>Real time this frame took.</summary>
    public static float UnscaledDeltaTime => (float)s_UnscaledDeltaTime;

    /// <summary>Speed of game time relative to real time; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set { if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value)); s_TimeScale = value; }
    }

    internal static void Reset()
    {
        s_GameTime = s_RealTime = s_DeltaTime = s_UnscaledDeltaTime = 0;
        s_FrameCount = 0;
        s_TimeScale = 1f;
    }
}

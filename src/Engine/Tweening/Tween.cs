namespace Engine.Tweening;

/// <summary>
/// A value moving from its current value to an end value over a time, once per frame in the systems phase.
/// Make one with <see cref="To"/>; a tween bound to a target stops when the target is destroyed.
/// </summary>
public sealed class Tween
{
    [RunState]
    static readonly List<Tween> s_Running = new();
    [RunState]
    static Player? s_Installed;

    // Tweens end with the player that ran them (registered in RunState).
    internal static void ResetRun()
    {
        s_Running.Clear();
        s_Installed = null;
    }

    readonly Func<float> m_Get;
    readonly Action<float> m_Set;
    readonly float m_End;
    readonly float m_Duration;
    readonly bool m_Snapping;
    float m_Start, m_Elapsed;
    bool m_Begun;
    Action? m_OnComplete;
    Ease m_Ease = Ease.OutQuad;
    EngineObject? m_Target;

    Tween(Func<float> get, Action<float> set, float end, float duration, bool snapping)
    {
        m_Get = get; m_Set = set; m_End = end; m_Duration = duration; m_Snapping = snapping;
    }

    /// <summary>True while the tween runs.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Number of tweens running.</summary>
    public static int RunningCount => s_Running.Count;

    /// <summary>
    /// Starts moving a value to <paramref name="endValue"/> over <paramref name="duration"/> seconds of game time.
    /// With <paramref name="snapping"/> the value is rounded to whole numbers on the way.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        var player = Player.Require();
        if (s_Installed != player)
        {
            s_Running.Clear();
            s_Installed = player;
            player.AddHandler(FramePhase.Systems, TickAll);
        }
        var t = new Tween(getter, setter, endValue, duration, snapping);
        s_Running.Add(t);
        return t;
    }

    /// <summary>Runs <paramref name="action"/> when the tween completes (not when it is killed).</summary>
    public Tween OnComplete(Action? action) { m_OnComplete = action; return this; }

    public Tween SetEase(Ease ease) { m_Ease = ease; return this; }

    /// <summary>Stops the tween when <paramref name="target"/> is destroyed.</summary>
    public Tween SetTarget(EngineObject? target) { m_Target = target; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { m_Set(Snap(m_End)); Finish(); return; }
        IsActive = false;
    }

    float Snap(float v) => m_Snapping ? MathF.Round(v) : v;

    void Finish()
    {
        IsActive = false;
        IsComplete = true;
        m_OnComplete?.Invoke();
    }

    void Tick(float dt)
    {
        if (m_Target is not null && m_Target.IsDestroyed) { IsActive = false; return; }
        if (!m_Begun) { m_Begun = true; m_Start = m_Get(); }
        m_Elapsed += dt;
        float t = m_Duration <= 0 ? 1f : Math.Clamp(m_Elapsed / m_Duration, 0f, 1f);
        float k = m_Ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            _ => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        };
        m_Set(Snap(m_Start + (m_End - m_Start) * k));
        if (t >= 1f) Finish();
    }

    static void TickAll()
    {
        if (s_Running.Count == 0) return;
        float dt = Time.DeltaTime;
        var batch = s_Running.ToArray();
        foreach (var t in batch)
        {
            if (!t.IsActive) continue;
            try { t.Tick(dt); }
            catch (Exception e) { t.IsActive = false; EngineLog.Exception(e); }
        }
        s_Running.RemoveAll(t => !t.IsActive);
    }
}

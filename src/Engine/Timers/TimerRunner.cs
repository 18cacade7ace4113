namespace Engine.Timers;

/// <summary>Runs the registered timers once a frame; hooks itself into the running player on first use.</summary>
internal static class TimerRunner
{
    [RunState]
    static readonly List<FrameTimer> s_Timers = new();
    [RunState]
    static readonly List<FrameTimer> s_Added = new();
    [RunState]
    static Player? s_Host;

    /// <summary>Timers registered and not yet ended.</summary>
    public static int Count => s_Timers.Count + s_Added.Count;

    public static void Add(FrameTimer timer)
    {
        var player = Player.Current ?? throw new InvalidOperationException("No player is running: start one with Player.Start().");
        if (!MainThread.IsMainThread) throw new InvalidOperationException("Timers are registered on the main thread.");
        if (!ReferenceEquals(s_Host, player))
        {
            ResetRun();
            s_Host = player;
            player.AddHandler(FramePhase.Systems, Tick);
        }
        s_Added.Add(timer);
    }

    // A new player starts with no timers; those of an earlier one ended with it (registered in RunState).
    internal static void ResetRun()
    {
        s_Timers.Clear();
        s_Added.Clear();
        s_Host = null;
    }

    static void Tick()
    {
        if (!ReferenceEquals(Player.Current, s_Host)) return;
        // Timers registered during this pass start with the next frame.
        if (s_Added.Count > 0) { s_Timers.AddRange(s_Added); s_Added.Clear(); }
        for (int i = 0; i < s_Timers.Count; i++)
        {
            var timer = s_Timers[i];
            bool alive;
            try { alive = timer.Tick(); }
            catch (Exception e) { EngineLog.Exception(e); alive = !timer.IsDone; }
            if (!alive) s_Timers[i] = null!;
        }
        s_Timers.RemoveAll(static t => t is null);
    }
}

namespace Engine.Loop;

/// <summary>
/// The one rule for process-wide state: whatever lives in a static field and belongs to one run of the program
/// starts afresh with each new player (a new player is a new run). Its owner registers the reset here once and
/// marks the fields it resets with <see cref="RunStateAttribute"/>; <see cref="Player.Start"/> runs every
/// registered reset, in the order registered, before the new player becomes current. State that may outlive a
/// run (type look-ups, immutable tables) is marked <see cref="ProcessWideAttribute"/> with the reason instead.
/// </summary>
public static class RunState
{
    static readonly object s_Lock = new();

    [ProcessWide("the registry of resets itself: each owner registers once per process")]
    static readonly List<(string Owner, Action Reset)> s_Resets = new();

    // The engine's own run state, in reset order. Rooms above the engine register theirs when their owner is
    // first touched (a static constructor), which is early enough: untouched state has nothing to reset.
    static RunState()
    {
        Register(nameof(Time), Time.Reset);
        Register(nameof(SceneManager), SceneManager.Reset);
        Register(nameof(EngineLog), EngineLog.ResetSubscribers);
        Register(nameof(Content), Content.StartRun);
        Register(nameof(Tween), Tween.ResetRun);
        Register(nameof(HotCodeRuntime), HotCodeRuntime.ResetMetadata);
        Register(nameof(TimerRunner), TimerRunner.ResetRun);
        Register(nameof(Ui), Ui.ResetRun);
        Register(nameof(Gui), Gui.ResetRun);
        Register(nameof(Application), Application.ResetRun);
        Register(nameof(PlayerPrefs), PlayerPrefs.ResetRun);
        Register(nameof(MainThread), MainThread.Bind);
    }

    /// <summary>Registers the reset of <paramref name="owner"/>'s run state; it runs at the start of every later run.</summary>
    public static void Register(string owner, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_Lock) s_Resets.Add((owner, reset));
    }

    /// <summary>The owners registered so far, in reset order (for diagnostics and tests).</summary>
    public static IReadOnlyList<string> Owners
    {
        get { lock (s_Lock) return s_Resets.Select(r => r.Owner).ToList(); }
    }

    /// <summary>Runs every registered reset: a new run begins.</summary>
    internal static void StartRun()
    {
        (string Owner, Action Reset)[] resets;
        lock (s_Lock) resets = s_Resets.ToArray();
        foreach (var (_, reset) in resets) reset();
    }
}

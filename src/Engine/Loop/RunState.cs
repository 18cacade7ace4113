namespace Engine.Loop;

/// <summary>The one rule for process-wide state: what a static holds for one run starts afresh with each new player.</summary>
/// <remarks>
/// A new player is a new run. The state's owner registers the reset here once and marks the fields it resets with
/// <see cref="RunStateAttribute"/>; <see cref="Player.Start"/> runs every registered reset, in the order registered,
/// before the new player becomes current. State that may outlive a run (type look-ups, immutable tables) is marked
/// <see cref="ProcessWideAttribute"/> with the reason instead. The engine's own resets are registered by its hosting
/// room, which may name every service.
/// </remarks>
public static class RunState
{
    static readonly object s_Lock = new();

    [ProcessWide("the registry of resets itself: each owner registers once per process")]
    static readonly List<(string Owner, Action Reset)> s_Resets = new();

    [ProcessWide("the registry of what a run's end drops: each owner registers once per process")]
    static readonly List<Action> s_Ends = new();

    /// <summary>Registers the reset of <paramref name="owner"/>'s run state; it runs at the start of every later run.</summary>
    public static void Register(string owner, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_Lock) s_Resets.Add((owner, reset));
    }

    /// <summary>Registers what a player's end drops of its run (hooks that must not outlive it), beside the reset at the next start.</summary>
    internal static void RegisterEnd(Action end)
    {
        ArgumentNullException.ThrowIfNull(end);
        lock (s_Lock) s_Ends.Add(end);
    }

    /// <summary>Runs what a run's end drops.</summary>
    internal static void EndRun()
    {
        Action[] ends;
        lock (s_Lock) ends = s_Ends.ToArray();
        foreach (var end in ends) end();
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

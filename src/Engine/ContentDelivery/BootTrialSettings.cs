namespace Engine.ContentDelivery;

/// <summary>
/// How content that a run has just switched to is put on trial. The trial is confirmed by
/// <see cref="Content.MarkBootGood"/> or by <see cref="QuietTime"/> of the game's frames after the hand-over
/// (<see cref="Content.GameTookOver"/>) with no error escaping. Only an abnormal end fails it: an unhandled exception,
/// a content load the game asked for that fails, or a hang (each goes back at the next start), or a process that died
/// without a word after the game's code began to load (it goes back after <see cref="FailedTrialsBeforeRollback"/> of
/// them). A run that ends cleanly before either leaves the trial undecided (<see cref="Content.LeaveTrialUndecided"/>).
/// The catalog that went back is refused until the server offers another one or <see cref="Content.ForgetRefused"/>.
/// </summary>
public sealed record BootTrialSettings
{
    /// <summary>Frame time (unscaled) without an unhandled error that confirms the trial by itself.</summary>
    public TimeSpan QuietTime { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>While on trial, no frame finishing for this long counts as a hang: the failed trial is recorded and the program ends.</summary>
    public TimeSpan HangTime { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Runs on one catalog that died with no cause seen (killed, crashed, failed fast) before the start goes back. Two by
    /// default: one unlucky kill (a player who force-quits, a phone that runs out of battery) does not refuse a good build,
    /// while a build that kills its process every time is gone after its second try. A cause seen goes back at once.
    /// </summary>
    public int FailedTrialsBeforeRollback { get; init; } = 2;

    /// <summary>The exit code of a program that the hang watchdog ends (apart from the launcher's 3 for a run that stopped before the hand-over).</summary>
    public int HangExitCode { get; init; } = 4;
}

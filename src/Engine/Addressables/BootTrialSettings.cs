namespace Engine.Addressables;

/// <summary>
/// How content that a run has just switched to is put on trial. The trial is confirmed by
/// <see cref="Content.MarkBootGood"/> or by <see cref="QuietTime"/> of frames with no error escaping a behaviour;
/// a run that ends before that, however it ends, is a failed trial, and after <see cref="FailedTrialsBeforeRollback"/>
/// of them the next start goes back to the last confirmed content and never takes that catalog again.
/// </summary>
public sealed record BootTrialSettings
{
    /// <summary>Frame time (unscaled) without an unhandled error that confirms the trial by itself.</summary>
    public TimeSpan QuietTime { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>While on trial, no frame finishing for this long counts as a hang: the failed trial is recorded and the program ends.</summary>
    public TimeSpan HangTime { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Failed trials of one catalog before the start goes back (1: the first failure).</summary>
    public int FailedTrialsBeforeRollback { get; init; } = 1;

    /// <summary>The exit code of a program that the hang watchdog ends (apart from the launcher's 3 for a run that stopped before the hand-over).</summary>
    public int HangExitCode { get; init; } = 4;
}

namespace Engine.ContentDelivery;

/// <summary>How a boot on content that was on trial ended, as far as the content system can tell.</summary>
public enum BootVerdict
{
    /// <summary>The boot was confirmed, by the game's call or by its quiet time (<see cref="BootOutcome.ConfirmedBy"/>).</summary>
    Confirmed,

    /// <summary>The boot failed, and the content stays on trial for another try (an abnormal end with no cause seen, below the limit).</summary>
    Failed,

    /// <summary>The boot failed, and the start went back to the last confirmed content (or the built-in content); the failed catalog is refused.</summary>
    RolledBack,

    /// <summary>The run ended cleanly before the boot could be confirmed: the content's trial goes on at the next start.</summary>
    Undecided,
}

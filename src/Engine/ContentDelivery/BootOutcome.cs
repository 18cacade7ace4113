namespace Engine.ContentDelivery;

/// <summary>
/// The outcome of the last boot on content that was on trial: confirmed (and by what), failed (and why), rolled back
/// (from which catalog to which), or left undecided by a clean end.
/// </summary>
/// <remarks>
/// A start learns the outcome of the run before it from the cache's state (a failure, a roll-back, an undecided
/// end); a confirmation is known in the run that makes it. <see cref="Content.LastBootOutcome"/> holds the latest
/// one of this run and <see cref="Content.BootOutcomeKnown"/> reports each as it is decided. Catalogs are named by
/// the SHA-256 of their signed bytes.
/// </remarks>
public sealed record BootOutcome
{
    /// <summary>How the boot ended.</summary>
    public required BootVerdict Verdict { get; init; }

    /// <summary>The catalog the boot ran on (the one that failed, for a roll-back).</summary>
    public required string Catalog { get; init; }

    /// <summary>What confirmed it; null unless <see cref="Verdict"/> is <see cref="BootVerdict.Confirmed"/>.</summary>
    public BootConfirmation? ConfirmedBy { get; init; }

    /// <summary>What made it fail; null unless it failed or rolled back.</summary>
    public BootFailureKind? Failure { get; init; }

    /// <summary>The full type name of the exception that failed it, for <see cref="BootFailureKind.Exception"/>.</summary>
    public string? ExceptionType { get; init; }

    /// <summary>The first frame of the game's own code in that exception's stack ("Type.Method"), when there is one.</summary>
    public string? GameFrame { get; init; }

    /// <summary>The failure as the log says it ("no frame finished for 15 s (hung)", the content error's message).</summary>
    public string? Reason { get; init; }

    /// <summary>For a roll-back, the catalog the start went back to; null for the built-in content.</summary>
    public string? RolledBackTo { get; init; }

    /// <summary>Abnormal ends of this catalog so far without a cause seen (they roll back only once they reach the limit).</summary>
    public int AbnormalEnds { get; init; }
}

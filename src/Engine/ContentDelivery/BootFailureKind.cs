namespace Engine.ContentDelivery;

/// <summary>What made a boot on trial fail.</summary>
public enum BootFailureKind
{
    /// <summary>An unhandled exception escaped code the frame loop ran (<see cref="BootOutcome.ExceptionType"/>, <see cref="BootOutcome.GameFrame"/>).</summary>
    Exception,

    /// <summary>The content system failed to load what the game asked for: a scene that cannot load, an asset that cannot be found.</summary>
    ContentError,

    /// <summary>No frame finished for the hang time; the watchdog ended the program.</summary>
    Hang,

    /// <summary>The process died before it could say anything: killed, crashed, failed fast, or ended by the system.</summary>
    AbnormalEnd,
}

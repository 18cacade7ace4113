namespace Engine.ContentDelivery;

/// <summary>What confirmed a boot on trial.</summary>
public enum BootConfirmation
{
    /// <summary>The game called <see cref="Content.MarkBootGood"/>.</summary>
    Call,

    /// <summary>The game's code ran the quiet time after the hand-over without an unhandled error.</summary>
    QuietTime,
}

namespace Engine.ContentDelivery;

/// <summary>The state of a content operation.</summary>
public enum ContentStatus
{
    /// <summary>Not finished (or released before it finished).</summary>
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

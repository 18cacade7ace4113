namespace Engine.Loop;

/// <summary>
/// Marks a mutable static field that is safe to keep for the whole process, across runs (a cache of type
/// look-ups, a pool of immutable values, a setting of the host); <paramref name="reason"/> says why.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    /// <summary>Why the state may outlive a run.</summary>
    public string Reason { get; } = reason;
}

namespace Engine.Loop;

/// <summary>
/// Marks a static field whose state belongs to one run of the program: its owner resets it through
/// <see cref="RunState.Register"/>, so a new player starts with it afresh.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class RunStateAttribute : Attribute;

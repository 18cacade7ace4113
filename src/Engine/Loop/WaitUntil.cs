namespace Engine.Loop;

/// <summary>Wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitable
{
    public bool IsDone => predicate();
}

namespace Engine.Loop;

/// <summary>Wait while a condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : IWaitable
{
    public bool IsDone => !predicate();
}

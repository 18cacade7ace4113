namespace Engine.Loop;

/// <summary>Something a per-frame task can wait for: it resumes on the first frame the wait reports done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Wait for seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the current frame, after the GUI phase.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitable
{
    public bool IsDone => predicate();
}

/// <summary>Wait while a condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : IWaitable
{
    public bool IsDone => !predicate();
}

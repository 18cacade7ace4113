namespace Engine.Loop;

/// <summary>Something a per-frame task can wait for: it resumes on the first frame the wait reports done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

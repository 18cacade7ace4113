namespace Engine.Loop;

/// <summary>The source of real time for the frame loop: seconds since an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}

namespace Engine.Loop;

/// <summary>Real time from a stopwatch.</summary>
public sealed class SystemClock : IClock
{
    readonly System.Diagnostics.Stopwatch m_Watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => m_Watch.Elapsed.TotalSeconds;
}

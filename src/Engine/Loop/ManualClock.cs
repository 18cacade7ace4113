namespace Engine.Loop;

/// <summary>A clock that only moves when told; counts in 100 ns ticks so that sums of steps stay exact.</summary>
public sealed class ManualClock : IClock
{
    long m_Ticks;
    public double Now => Interlocked.Read(ref m_Ticks) / (double)TimeSpan.TicksPerSecond;
    public void Advance(double seconds) => Interlocked.Add(ref m_Ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    public void Advance(TimeSpan span) => Interlocked.Add(ref m_Ticks, span.Ticks);
}

namespace GameServer.Auth;

/// <summary>
/// Slows down guessing: after <see cref="FreeFailures"/> failed attempts in a row from one address, each further
/// attempt waits twice as long as the one before (1 s, 2 s, 4 s ... up to <see cref="MaxWait"/>); attempts made
/// during a wait are turned away unchecked. An attempt counts as failed from the moment it is let through until
/// it succeeds, so attempts sent at once get no more checks than attempts sent one after the other. A success
/// clears the address.
/// </summary>
public sealed class LoginThrottle(TimeProvider time)
{
    public const int FreeFailures = 3;
    public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(5);
    readonly Dictionary<string, (int Failures, DateTimeOffset Until)> m_ByAddress = new(StringComparer.Ordinal);
    readonly object m_Lock = new();

    /// <summary>How long <paramref name="address"/> must still wait; zero when it may try now.</summary>
    public TimeSpan WaitFor(string address)
    {
        lock (m_Lock) return Left(address, time.GetUtcNow());
    }

    /// <summary>
    /// Lets an attempt from <paramref name="address"/> through (zero, and the attempt counts as failed until
    /// <see cref="Succeeded"/>), or gives how long it must still wait.
    /// </summary>
    public TimeSpan TryAttempt(string address)
    {
        lock (m_Lock)
        {
            var now = time.GetUtcNow();
            var left = Left(address, now);
            if (left > TimeSpan.Zero) return left;
            if (m_ByAddress.Count > 10_000) Prune(now);
            var failures = m_ByAddress.GetValueOrDefault(address).Failures + 1;
            var wait = failures <= FreeFailures ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(MaxWait.TotalSeconds, Math.Pow(2, failures - FreeFailures - 1)));
            m_ByAddress[address] = (failures, now + wait);
            return TimeSpan.Zero;
        }
    }

    public void Succeeded(string address)
    {
        lock (m_Lock) m_ByAddress.Remove(address);
    }

    TimeSpan Left(string address, DateTimeOffset now)
    {
        if (!m_ByAddress.TryGetValue(address, out var e)) return TimeSpan.Zero;
        var left = e.Until - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    void Prune(DateTimeOffset now)
    {
        foreach (var key in m_ByAddress.Where(p => p.Value.Until + MaxWait < now).Select(p => p.Key).ToList()) m_ByAddress.Remove(key);
    }
}

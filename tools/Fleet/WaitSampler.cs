using Npgsql;

namespace Fleet;

/// <summary>
/// Samples what the database's busy sessions wait on while a load runs (PostgreSQL's own view of its sessions):
/// a lock on a row, the log's flush, the client, or nothing (working). Says where a commit's time goes without guessing.
/// </summary>
sealed class WaitSampler : IAsyncDisposable
{
    readonly CancellationTokenSource m_Stop = new();
    readonly Task<Dictionary<string, int>> m_Run;

    WaitSampler(string connection) => m_Run = Task.Run(() => SampleAsync(connection, m_Stop.Token));

    /// <summary>Starts sampling; null without a PostgreSQL database.</summary>
    public static WaitSampler? Start(string? database) => database is null ? null : new WaitSampler(database);

    static async Task<Dictionary<string, int>> SampleAsync(string connection, CancellationToken stop)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync(stop);
        await using var cmd = new NpgsqlCommand("SELECT coalesce(wait_event_type || ':' || wait_event, 'working') FROM pg_stat_activity " +
            "WHERE datname = current_database() AND pid <> pg_backend_pid() AND state = 'active'", c);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                seen["samples"] = seen.GetValueOrDefault("samples") + 1;
                await using (var r = await cmd.ExecuteReaderAsync(stop))
                    while (await r.ReadAsync(stop)) seen[r.GetString(0)] = seen.GetValueOrDefault(r.GetString(0)) + 1;
                await Task.Delay(5, stop);
            }
        }
        catch (OperationCanceledException) { }
        return seen;
    }

    /// <summary>Stops; returns the mean number of busy sessions, and each wait with its share of them, the largest first.</summary>
    public async Task<(double Busy, IReadOnlyList<(string Wait, double Share)> Waits)> StopAsync()
    {
        await m_Stop.CancelAsync();
        var seen = await m_Run;
        var samples = Math.Max(1, seen.Remove("samples", out var n) ? n : 0);
        var all = Math.Max(1, seen.Values.Sum());
        return ((double)seen.Values.Sum() / samples, [.. seen.OrderByDescending(p => p.Value).Select(p => (p.Key, (double)p.Value / all))]);
    }

    public async ValueTask DisposeAsync()
    {
        if (!m_Stop.IsCancellationRequested) await m_Stop.CancelAsync();
        try { await m_Run; }
        catch (NpgsqlException) { }
        m_Stop.Dispose();
    }
}

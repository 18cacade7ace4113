namespace GameServer.Store;

/// <summary>
/// The store's state held in memory for the endpoints. A request reads the snapshot in hand; a background loop asks
/// the store for its revision every <see cref="RevalidateEvery"/> and reloads only when it moved, so other instances'
/// changes arrive within that time and this instance's own changes at once. A zero interval checks the revision on
/// every read instead. When the store cannot be reached the last snapshot stays in service.
/// </summary>
public sealed class ReleaseState : IAsyncDisposable
{
    readonly IReleaseStore m_Store;
    readonly ServerLog m_Log;
    readonly SemaphoreSlim m_Refresh = new(1, 1);
    readonly CancellationTokenSource m_Stop = new();
    Task m_Loop = Task.CompletedTask;
    volatile ReleaseSnapshot m_Current = ReleaseSnapshot.Empty;
    bool m_Failing;

    public ReleaseState(IReleaseStore store, TimeSpan revalidateEvery, ServerLog log)
    {
        m_Store = store;
        m_Log = log;
        RevalidateEvery = revalidateEvery;
    }

    public IReleaseStore Store => m_Store;

    public TimeSpan RevalidateEvery { get; }

    /// <summary>The snapshot in hand.</summary>
    public ReleaseSnapshot Current => m_Current;

    /// <summary>Loads the first snapshot and starts the revalidation loop.</summary>
    public async Task StartAsync(CancellationToken cancel = default)
    {
        m_Current = await m_Store.LoadAsync(cancel);
        if (RevalidateEvery > TimeSpan.Zero) m_Loop = LoopAsync();
    }

    /// <summary>The snapshot to answer from: the one in hand, or with a zero interval one checked against the store now.</summary>
    public ValueTask<ReleaseSnapshot> GetAsync(CancellationToken cancel = default)
        => RevalidateEvery > TimeSpan.Zero ? ValueTask.FromResult(m_Current) : new ValueTask<ReleaseSnapshot>(RefreshAsync(cancel));

    /// <summary>Reloads when the store's revision differs from the snapshot's; returns the snapshot then in hand.</summary>
    public async Task<ReleaseSnapshot> RefreshAsync(CancellationToken cancel = default)
    {
        await m_Refresh.WaitAsync(cancel);
        try
        {
            var revision = await m_Store.RevisionAsync(cancel);
            if (revision != m_Current.Revision) m_Current = await m_Store.LoadAsync(cancel);
            if (m_Failing) { m_Failing = false; m_Log.Warning("the release store answers again"); }
            return m_Current;
        }
        catch (Exception e) when (e is not OperationCanceledException && RevalidateEvery > TimeSpan.Zero)
        {
            if (!m_Failing) { m_Failing = true; m_Log.Warning($"cannot reach the release store ({e.Message}); answering from revision {m_Current.Revision}"); }
            return m_Current;
        }
        finally { m_Refresh.Release(); }
    }

    async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(RevalidateEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(m_Stop.Token))
            {
                // Only the shutdown ends the loop: a store call that times out or fails is tried again next time.
                try { await RefreshAsync(m_Stop.Token); }
                catch (Exception e) when (!m_Stop.IsCancellationRequested)
                {
                    if (!m_Failing) { m_Failing = true; m_Log.Warning($"cannot reach the release store ({e.Message}); answering from revision {m_Current.Revision}"); }
                }
            }
        }
        catch (OperationCanceledException) when (m_Stop.IsCancellationRequested) { }
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        await m_Loop;
        m_Stop.Dispose();
        await m_Store.DisposeAsync();
    }
}

/*
 * Serves one fixed release snapshot from memory, so a benchmark can time the server without
 * database work. The snapshot is built once from the given app info, and reads return completed
 * tasks around it. Only start-up, reading, an empty audit list and disposal are supported;
 * operations that would change data throw.
 */
using GameServer;
using GameServer.Store;

namespace GameServer.Bench;

/// <summary>The peer of the real stores: the same answer from a constant, with no database behind it.</summary>
sealed class ConstantStore(GameServerAppInfo info) : IReleaseStore
{
    /// <summary>
    /// Keyed by the platform of the info, so a request must ask for that same platform to find it.
    /// Revision 1 has to agree with what RevisionAsync reports, since the two describe the same
    /// state.
    /// </summary>
    readonly ReleaseSnapshot m_Snapshot = ReleaseSnapshot.Empty with { Revision = 1, AppInfo = new Dictionary<int, GameServerAppInfo> { [info.platform] = info } };

    public Task InitializeAsync(CancellationToken cancel = default) => Task.CompletedTask;
    public Task<long> RevisionAsync(CancellationToken cancel = default) => Task.FromResult(1L);
    public Task<ReleaseSnapshot> LoadAsync(CancellationToken cancel = default) => Task.FromResult(m_Snapshot);
    /// <summary>
    /// Throws at the call itself instead of returning a faulted task, as do the other writing
    /// methods, so the app info can be supplied only through the constructor.
    /// </summary>
    public Task<(BuildRecord Build, bool Added)> AddBuildAsync(string catalogHash, long size, int bundles, DateTimeOffset at, string who, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task SaveChannelAsync(ChannelRecord channel, string who, string what, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task SaveAppInfoAsync(GameServerAppInfo info, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task<bool> ReplaceChannelAsync(ChannelRecord? expected, ChannelRecord channel, string who, string what, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task DeleteChannelAsync(int platform, string name, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task DeleteAppInfoAsync(int platform, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task SaveBuildNoteAsync(long build, string note, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => throw new NotSupportedException();
    public Task<IReadOnlyList<AuditRecord>> AuditAsync(int count, long? before = null, CancellationToken cancel = default) => Task.FromResult<IReadOnlyList<AuditRecord>>([]);
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

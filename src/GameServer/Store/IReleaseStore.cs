namespace GameServer.Store;

/// <summary>
/// Where the release state lives: builds, channels, app info and the audit list. Every change also raises the
/// store's revision and adds its audit line in the same transaction, so another instance on the same database sees
/// that something changed with one cheap read.
/// </summary>
public interface IReleaseStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken cancel = default);

    /// <summary>The revision: raised by every change.</summary>
    Task<long> RevisionAsync(CancellationToken cancel = default);

    /// <summary>Builds, channels and app info as of one revision.</summary>
    Task<ReleaseSnapshot> LoadAsync(CancellationToken cancel = default);

    /// <summary>Records a build; a catalog hash already recorded gives the existing build and false.</summary>
    Task<(BuildRecord Build, bool Added)> AddBuildAsync(string catalogHash, long size, int bundles, DateTimeOffset at, string who, CancellationToken cancel = default);

    /// <summary>Writes a channel (creating it) and its audit line.</summary>
    Task SaveChannelAsync(ChannelRecord channel, string who, string what, CancellationToken cancel = default);

    /// <summary>
    /// Writes a channel and its audit line only if the stored one is still <paramref name="expected"/> (null: only if
    /// there is none), so that two operators deciding on the same state at once cannot both win; false when it changed.
    /// </summary>
    Task<bool> ReplaceChannelAsync(ChannelRecord? expected, ChannelRecord channel, string who, string what, CancellationToken cancel = default);

    /// <summary>Removes a channel and writes its audit line.</summary>
    Task DeleteChannelAsync(int platform, string name, DateTimeOffset at, string who, string what, CancellationToken cancel = default);

    /// <summary>Writes a platform's app info and its audit line.</summary>
    Task SaveAppInfoAsync(GameServerAppInfo info, DateTimeOffset at, string who, string what, CancellationToken cancel = default);

    /// <summary>Removes a platform's stored app info (its file answers again) and writes its audit line.</summary>
    Task DeleteAppInfoAsync(int platform, DateTimeOffset at, string who, string what, CancellationToken cancel = default);

    /// <summary>Sets a build's note (empty removes it) and writes its audit line.</summary>
    Task SaveBuildNoteAsync(long build, string note, DateTimeOffset at, string who, string what, CancellationToken cancel = default);

    /// <summary>Up to <paramref name="count"/> audit lines, newest first; with <paramref name="before"/>, only the lines older than that one.</summary>
    Task<IReadOnlyList<AuditRecord>> AuditAsync(int count, long? before = null, CancellationToken cancel = default);
}

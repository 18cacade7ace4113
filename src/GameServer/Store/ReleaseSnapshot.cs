/*
 * Holds builds, channels and app info loaded together, with lookups that give null for a missing
 * key.
 */
namespace GameServer.Store;

/// <summary>Everything the endpoints answer from, read at one <see cref="Revision"/> of the store.</summary>
public sealed record ReleaseSnapshot(
    long Revision,
    IReadOnlyDictionary<long, BuildRecord> Builds,
    IReadOnlyDictionary<(int Platform, string Name), ChannelRecord> Channels,
    IReadOnlyDictionary<int, GameServerAppInfo> AppInfo)
{
    /// <summary>
    /// ReleaseState holds this until its first load; a store revision other than -1 makes
    /// RefreshAsync replace it.
    /// </summary>
    public static ReleaseSnapshot Empty { get; } = new(-1, new Dictionary<long, BuildRecord>(), new Dictionary<(int, string), ChannelRecord>(), new Dictionary<int, GameServerAppInfo>());

    public ChannelRecord? Channel(int platform, string name) => Channels.GetValueOrDefault((platform, name));

    /// <summary>
    /// Accepts null so a channel's optional build ids can be passed straight in.
    /// </summary>
    public BuildRecord? Build(long? id) => id is { } i ? Builds.GetValueOrDefault(i) : null;
}

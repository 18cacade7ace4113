namespace GameServer.Store;

/// <summary>
/// A named channel of one platform: the build its devices get, and while a roll-out runs, the next build offered to
/// <see cref="NextPercent"/> % of them.
/// </summary>
public sealed record ChannelRecord(int Platform, string Name, long? CurrentBuild, long? NextBuild, int NextPercent, DateTimeOffset UpdatedAt)
{
    public bool RollingOut => NextBuild is not null;
}

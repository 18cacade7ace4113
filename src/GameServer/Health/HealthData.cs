namespace GameServer.Health;

/// <summary>One build's counts on one channel in one hour (hours since the Unix epoch, by the server's clock).</summary>
public sealed record HealthHour(long Build, long Hour, long Boots, long Confirmed, long Failed, long RolledBack, long DownloadFailures,
    long BytesWhole, long BytesCompressed, long BytesPatch, long UpdatingDevices, long Refetched)
{
    public long Trials => Confirmed + Failed;
}

/// <summary>What the store holds on one channel's health: hourly counts, failure classes and hand-over times per build.</summary>
/// <param name="Hours">Counts per build and hour.</param>
/// <param name="Classes">Failed trials per build and failure class.</param>
/// <param name="HandOver">Boots per build and hand-over time bucket (see <see cref="HandOverBuckets"/>).</param>
public sealed record HealthData(IReadOnlyList<HealthHour> Hours, IReadOnlyList<(long Build, string Class, long Count)> Classes,
    IReadOnlyList<(long Build, int Bucket, long Count)> HandOver)
{
    public static HealthData Empty { get; } = new([], [], []);
}

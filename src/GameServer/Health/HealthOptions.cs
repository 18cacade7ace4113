namespace GameServer.Health;

/// <summary>How the ingestion room and the health rule run; the defaults suit a live game.</summary>
public sealed class HealthOptions
{
    /// <summary>Report POSTs one device may make at once; a launcher makes one per start.</summary>
    public int DeviceBurst { get; set; } = 6;

    /// <summary>How often a device earns one more POST.</summary>
    public TimeSpan DevicePeriod { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Report POSTs one client address may make at once (many players may share an address).</summary>
    public int AddressBurst { get; set; } = 2000;

    /// <summary>POSTs per second one client address earns.</summary>
    public int AddressPerSecond { get; set; } = 1000;

    /// <summary>
    /// How long a batch waits for more reports before it is written: the wait a report adds to its answer. None by
    /// default: a free writer takes everything waiting, and while the writers commit the next batches fill by themselves
    /// (measured, a gather wait of 2 ms halved what an instance takes and doubled its p99).
    /// </summary>
    public TimeSpan BatchDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Reports written in one transaction at most.</summary>
    public int MaxBatch { get; set; } = 1024;

    /// <summary>How often the roll-outs are judged.</summary>
    public TimeSpan JudgeEvery { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long raw reports are kept: a day longer than a report may be late, so a resent one is always known, and
    /// no longer, since the counts are all the page and the rule read and a raw report carries its device's id.
    /// </summary>
    public TimeSpan KeepReports { get; set; } = ReportCheck.MaxAge + TimeSpan.FromDays(1);
}

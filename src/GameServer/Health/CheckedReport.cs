namespace GameServer.Health;

/// <summary>A report that passed every check, with the build its catalog names and the hour it arrived in.</summary>
public sealed record CheckedReport(
    string Id, int Platform, string Channel, long Build, string Device, long Hour, string Outcome, string? Failure, bool RolledBack,
    bool DownloadFailed, int? HandOverMs, long BytesWhole, long BytesCompressed, long BytesPatch, int Refetched)
{
    /// <summary>A boot whose trial was decided: confirmed or failed.</summary>
    public bool IsTrial => Outcome is ReportCheck.Confirmed or ReportCheck.Failed;

    public long Bytes => BytesWhole + BytesCompressed + BytesPatch;
}

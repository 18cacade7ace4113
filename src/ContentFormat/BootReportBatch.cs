using System.Text.Json.Serialization;

namespace ContentFormat;

/// <summary>The body of one report POST, and the launcher's queue file: the reports, oldest first.</summary>
public sealed record BootReportBatch
{
    [JsonRequired] public IReadOnlyList<BootReport> Reports { get; init; } = [];
}

using System.Text.Json;
using System.Text.RegularExpressions;
using GameServer.Store;

namespace GameServer.Health;

/// <summary>
/// Reads and checks a report POST. Every field is held to a narrow form, so nothing but counts, classes made of
/// type and method names, and known catalog hashes reaches the store; one fault refuses the whole POST.
/// </summary>
public static partial class ReportCheck
{
    public const string Confirmed = "confirmed";
    public const string Failed = "failed";
    public const string Plain = "plain";

    /// <summary>Reports in one POST: the launcher's whole queue fits.</summary>
    public const int MaxReports = 64;

    /// <summary>The largest POST body read.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>How late a report may arrive: it is refused after this, and its id is kept longer than this.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(7);

    const long MaxFileBytes = 1L << 40;

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex ReportId();

    // A type name and a frame of game code: dotted identifiers, generic arity marks and nested-type plus signs only.
    [GeneratedRegex(@"^(hang|crash|content|exception [A-Za-z_<][A-Za-z0-9_.`+<>]{0,127}( at [A-Za-z_<][A-Za-z0-9_.`+<>]{0,127})?)$")]
    private static partial Regex FailureClass();

    [GeneratedRegex("^[a-z][a-z-]{0,31}$")]
    private static partial Regex DownloadClass();

    /// <summary>Parses a body; a problem text for a 400 answer, or the reports.</summary>
    public static (IReadOnlyList<CheckedReport>? Reports, string? Problem) Read(ReadOnlySpan<byte> body, int platform, string channel, string device, ReleaseSnapshot snapshot, DateTimeOffset now)
    {
        BootReportBatch? batch;
        try { batch = JsonSerializer.Deserialize(body, BootReportJsonContext.Default.BootReportBatch); }
        catch (JsonException e) { return (null, "the body is not a report batch: " + e.Message); }
        if (batch?.Reports is not { Count: > 0 } reports) return (null, "the batch holds no report");
        if (reports.Count > MaxReports) return (null, $"a batch holds at most {MaxReports} reports");
        var hashes = snapshot.Builds.Values.ToDictionary(b => b.CatalogHash, b => b.Id, StringComparer.Ordinal);
        var hour = now.ToUnixTimeSeconds() / 3600;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<CheckedReport>(reports.Count);
        for (var i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (r is null) return (null, $"report {i} is null");
            var problem = Problem(r, hashes, now);
            if (problem is null && !ids.Add(r.Id)) problem = "its id appears twice in the batch";
            if (problem is not null) return (null, $"report {i}: {problem}");
            list.Add(new CheckedReport(r.Id, platform, channel, hashes[r.Catalog], device, hour, r.Outcome, r.Failure, r.RolledBack,
                r.DownloadFailure is not null, r.HandOverMs, r.BytesWhole, r.BytesCompressed, r.BytesPatch, r.Refetched));
        }
        return (list, null);
    }

    static string? Problem(BootReport r, Dictionary<string, long> hashes, DateTimeOffset now)
    {
        if (r.Id is null || !ReportId().IsMatch(r.Id)) return "the id is not 32 hex digits";
        var at = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(r.At, 0, 253402300799));
        if (at < now - MaxAge) return "it is older than " + MaxAge.TotalDays.ToString(System.Globalization.CultureInfo.InvariantCulture) + " days";
        if (at > now + TimeSpan.FromHours(1)) return "it is dated in the future";
        if (!ContentCatalog.IsHash(r.Catalog)) return "the catalog is not a catalog hash";
        if (!hashes.ContainsKey(r.Catalog)) return "the catalog is no build of this server";
        if (r.Outcome is not (Confirmed or Failed or Plain)) return "the outcome is none of confirmed, failed, plain";
        if (r.Outcome == Failed ? r.Failure is null || !FailureClass().IsMatch(r.Failure) : r.Failure is not null) return "a failure class belongs to a failed trial, in its form";
        if (r.RolledBack && r.Outcome != Failed) return "only a failed trial is rolled back";
        if (r.RolledBackTo is not null && (!r.RolledBack || !ContentCatalog.IsHash(r.RolledBackTo))) return "rolledBackTo is not a catalog hash of a roll-back";
        if (r.DownloadFailure is not null && !DownloadClass().IsMatch(r.DownloadFailure)) return "the download failure is not a reason class";
        if (r.HandOverMs is < 0 or > 3_600_000) return "the hand-over time is out of range";
        if (r.BytesWhole is < 0 or > MaxFileBytes || r.BytesCompressed is < 0 or > MaxFileBytes || r.BytesPatch is < 0 or > MaxFileBytes) return "a byte count is out of range";
        if (r.Refetched is < 0 or > 100_000) return "the re-fetched count is out of range";
        if (r.AppVersion < 0) return "the app version is negative";
        return null;
    }
}

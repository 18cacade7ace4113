using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using ContentFormat;
using Engine;

namespace BuildInApp;

/// <summary>
/// The reports not yet taken by the server, in one file of the data folder: at most <see cref="MaxReports"/> reports
/// and <see cref="MaxBytes"/> bytes, the oldest dropped first. The file is replaced atomically (written beside it,
/// flushed, renamed over it); one that does not read is set aside as ".broken" with a warning, and a new one begun.
/// </summary>
public sealed class PendingBootReports
{
    public const string FileName = "boot-reports.json";
    public const int MaxReports = 64;
    public const int MaxBytes = 64 * 1024;

    // One lock per queue file: the reporter's worker and a caller on another thread take turns at it.
    [ProcessWide("a lock per queue file, for every run of the process: the file outlives the run")]
    static readonly ConcurrentDictionary<string, Lock> s_Gates = new(StringComparer.Ordinal);

    readonly Lock m_Gate;

    public PendingBootReports(string folder)
    {
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
        m_Gate = s_Gates.GetOrAdd(Path, _ => new Lock());
    }

    public string Path { get; }

    /// <summary>The queued reports, oldest first.</summary>
    public List<BootReport> Read()
    {
        lock (m_Gate) return Load();
    }

    /// <summary>Adds a report, dropping the oldest ones that no longer fit.</summary>
    public void Add(BootReport report)
    {
        lock (m_Gate)
        {
            var reports = Load();
            reports.Add(report);
            Save(reports);
        }
    }

    /// <summary>Removes the reports with these ids (taken by the server, or refused by it for good).</summary>
    public void Remove(IReadOnlySet<string> ids)
    {
        lock (m_Gate)
        {
            var reports = Load();
            if (reports.RemoveAll(r => ids.Contains(r.Id)) > 0) Save(reports);
        }
    }

    /// <summary>The queue as the POST body it is sent as.</summary>
    public static byte[] Body(List<BootReport> reports) => JsonSerializer.SerializeToUtf8Bytes(new BootReportBatch { Reports = reports }, PendingBootReportsJson.Default.BootReportBatch);

    List<BootReport> Load()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[Reports] cannot read the boot report queue {Path}: {e.Message}");
            return [];
        }
        try
        {
            var batch = JsonSerializer.Deserialize(bytes, PendingBootReportsJson.Default.BootReportBatch);
            if (batch?.Reports is { } list && list.All(r => r is not null)) return [.. list];
            throw new JsonException("it holds no report list");
        }
        catch (JsonException e)
        {
            var aside = Path + ".broken";
            try { File.Move(Path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "nowhere (" + m.Message + ")"; }
            EngineLog.Warning($"[Reports] the boot report queue {Path} does not read ({e.Message}): it is set aside as {aside}, and a new queue begins");
            return [];
        }
    }

    void Save(List<BootReport> reports)
    {
        if (reports.Count > MaxReports) reports.RemoveRange(0, reports.Count - MaxReports);
        var body = Body(reports);
        while (body.Length > MaxBytes && reports.Count > 0)
        {
            reports.RemoveAt(0);
            body = Body(reports);
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var temp = Path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(body);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[Reports] cannot write the boot report queue {Path}: {e.Message}");
        }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(BootReportBatch))]
internal sealed partial class PendingBootReportsJson : JsonSerializerContext;

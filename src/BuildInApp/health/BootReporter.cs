using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using ContentFormat;
using Engine;
using Engine.ContentDelivery;

namespace BuildInApp;

/// <summary>
/// Turns each decided boot (from <see cref="Content.BootOutcomeKnown"/>) into a report in the data folder's queue,
/// and once per run, after the hand-over, sends the queue to the game server in one POST; a boot that stops at the
/// no-content tip sends it there too, once, since a player with nothing to run may never reach a hand-over. All of it runs on a worker
/// thread in order, never on a frame; a send that fails is not retried in this run: the reports wait for the next
/// start. What the server took, or refused for good, leaves the queue. What the run fetched (<see cref="Content.Downloads"/>)
/// travels once, with the first report the run makes after it fetched anything: a trial decided in the run, a plain
/// boot at the hand-over off trial, or at the run's end one for a run that never got as far.
/// </summary>
public sealed class BootReporter : IDisposable
{
    /// <summary>How long a send may take before it counts as failed.</summary>
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);

    readonly PendingBootReports m_Queue;
    readonly string m_Endpoint;
    readonly int m_AppVersion;
    readonly HttpMessageHandler? m_Handler;
    readonly Func<DownloadFigures> m_Figures;
    readonly Func<string?> m_Catalog;
    readonly Lock m_Gate = new();
    Task m_Work = Task.CompletedTask;
    int? m_HandOverMs;
    bool m_Sent;
    bool m_SentAtStop;
    bool m_FiguresTold;

    /// <param name="queueFolder">The data folder the queue is kept in.</param>
    /// <param name="contentUrl">The device's release address; reports go to its "health" beside the catalog.</param>
    /// <param name="appVersion">The installed app's version code.</param>
    /// <param name="handler">The HTTP handler (tests); null: the platform's.</param>
    /// <param name="figures">What the run fetched; null: <see cref="Content.Downloads"/>.</param>
    /// <param name="catalog">The catalog hash a plain boot runs on; null: <see cref="Content.ContentCatalogHash"/>.</param>
    public BootReporter(string queueFolder, string contentUrl, int appVersion, HttpMessageHandler? handler = null,
        Func<DownloadFigures>? figures = null, Func<string?>? catalog = null)
    {
        ArgumentNullException.ThrowIfNull(contentUrl);
        m_Queue = new PendingBootReports(queueFolder);
        m_Endpoint = contentUrl.TrimEnd('/') + "/" + ReleasePaths.HealthFile;
        m_AppVersion = appVersion;
        m_Handler = handler;
        m_Figures = figures ?? (() => Content.Downloads);
        m_Catalog = catalog ?? (() => Content.ContentCatalogHash);
    }

    /// <summary>The queue in the data folder.</summary>
    public PendingBootReports Queue => m_Queue;

    /// <summary>Follows this run: the boot outcomes it decides and its hand-over. Call after the player has started.</summary>
    public void Attach()
    {
        Content.BootOutcomeKnown += OnOutcome;
        LoginDownView.HandedOver += OnHandedOver;
        LoginDownView.StoppedWithoutContent += OnStoppedWithoutContent;
    }

    // A new player whose only build failed its trial stops here on every start: without this its failure would never
    // reach the server, and a roll-out to new players alone would never halt. Once a run; a retry that then hands
    // over sends what came after.
    void OnStoppedWithoutContent()
    {
        lock (m_Gate)
        {
            if (m_SentAtStop) return;
            m_SentAtStop = true;
        }
        Then(() => SendAsync().GetAwaiter().GetResult());
    }

    void OnOutcome(BootOutcome outcome)
    {
        if (ReportOf(outcome, m_HandOverMs, m_AppVersion, DateTimeOffset.UtcNow) is not { } report) return;
        // A failure found at the start was the run before's; nothing is fetched before it is found, so no figures ride on it.
        if (TakeFigures() is { } figures) report = WithFigures(report, figures);
        Then(() => m_Queue.Add(report));
    }

    void OnHandedOver()
    {
        m_HandOverMs = (int)Math.Min(int.MaxValue, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        // Off trial no outcome follows: the boot reports itself, with its hand-over time.
        if (!Content.IsOnTrial) AddPlain(TakeFigures() ?? DownloadFigures.None);
        Send();
    }

    /// <summary>
    /// Queues a plain report of what this run fetched when no report carried it yet (a run that ended before the
    /// hand-over: a download that failed, a player who quit). Call as the run ends, before <see cref="Drain"/>.
    /// </summary>
    public void Finish()
    {
        if (TakeFigures() is { } figures) AddPlain(figures);
    }

    DownloadFigures? TakeFigures()
    {
        var figures = m_Figures();
        lock (m_Gate)
        {
            if (m_FiguresTold || figures.IsEmpty) return null;
            m_FiguresTold = true;
        }
        return figures;
    }

    void AddPlain(DownloadFigures figures)
    {
        // The server knows builds by their catalog: a boot on the built-in content alone has nothing to count against.
        if (m_Catalog() is not { } catalog) return;
        var report = WithFigures(new BootReport
        {
            Id = NewId(), At = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), Catalog = catalog, Outcome = "plain", AppVersion = m_AppVersion, HandOverMs = m_HandOverMs,
        }, figures);
        Then(() => m_Queue.Add(report));
    }

    /// <summary><paramref name="report"/> with what the run fetched: bytes by kind, bundles fetched again, the last failed download's class.</summary>
    public static BootReport WithFigures(BootReport report, DownloadFigures figures)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(figures);
        return report with
        {
            BytesWhole = figures.BytesWhole,
            BytesCompressed = figures.BytesCompressed,
            BytesPatch = figures.BytesPatch,
            Refetched = figures.Refetched,
            DownloadFailure = figures.FailureClass,
        };
    }

    static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Sends the queue once in this run (later calls do nothing), on the worker thread.</summary>
    public void Send()
    {
        lock (m_Gate)
        {
            if (m_Sent) return;
            m_Sent = true;
        }
        Then(() => SendAsync().GetAwaiter().GetResult());
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the queued work (the run is ending); false when it is still going.</summary>
    public bool Drain(TimeSpan timeout)
    {
        Task work;
        lock (m_Gate) work = m_Work;
        try { return work.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    void Then(Action step)
    {
        lock (m_Gate)
            m_Work = m_Work.ContinueWith(_ =>
            {
                try { step(); }
                catch (Exception e) { EngineLog.Warning("[Reports] " + e.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>One POST of the whole queue; returns the answer's status, or null when none came.</summary>
    public async Task<int?> SendAsync()
    {
        var reports = m_Queue.Read();
        if (reports.Count == 0) return null;
        using var http = m_Handler is null ? new HttpClient() : new HttpClient(m_Handler, disposeHandler: false);
        http.Timeout = SendTimeout;
        using var body = new ByteArrayContent(PendingBootReports.Body(reports));
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        int status;
        try
        {
            using var response = await http.PostAsync(m_Endpoint, body);
            status = (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            EngineLog.Info($"[Reports] {reports.Count} boot report(s) not sent ({e.Message}); kept for the next start");
            return null;
        }
        // Taken, counted before, or refused for what they are: sending them again would change nothing.
        if (status is (int)HttpStatusCode.Accepted or (int)HttpStatusCode.Conflict or (int)HttpStatusCode.BadRequest
            or (int)HttpStatusCode.RequestEntityTooLarge or (int)HttpStatusCode.UnsupportedMediaType or (int)HttpStatusCode.OK)
        {
            m_Queue.Remove(reports.Select(r => r.Id).ToHashSet(StringComparer.Ordinal));
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"[Reports] {reports.Count} boot report(s) sent ({status})"));
        }
        else
        {
            // A server without the endpoint, one that is busy, or one that limits this device: the next start tries again.
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"[Reports] {reports.Count} boot report(s) not taken ({status}); kept for the next start"));
        }
        return status;
    }

    /// <summary>The report of a decided boot; null for one that says nothing of the content (left undecided).</summary>
    public static BootReport? ReportOf(BootOutcome outcome, int? handOverMs, int appVersion, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        var report = new BootReport { Id = NewId(), At = at.ToUnixTimeSeconds(), Catalog = outcome.Catalog, AppVersion = appVersion };
        return outcome.Verdict switch
        {
            BootVerdict.Confirmed => report with { Outcome = "confirmed", HandOverMs = handOverMs },
            BootVerdict.Failed => report with { Outcome = "failed", Failure = ClassOf(outcome) },
            BootVerdict.RolledBack => report with { Outcome = "failed", Failure = ClassOf(outcome), RolledBack = true, RolledBackTo = outcome.RolledBackTo },
            _ => null,
        };
    }

    /// <summary>
    /// A failure's class: its kind, and for an exception the type's name and the first frame of game code when they are
    /// plain names, so that nothing of a message or a path can travel with it.
    /// </summary>
    public static string ClassOf(BootOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        return outcome.Failure switch
        {
            BootFailureKind.Hang => "hang",
            BootFailureKind.Exception when Name(outcome.ExceptionType) is { } type => "exception " + type + (Name(outcome.GameFrame) is { } frame ? " at " + frame : ""),
            BootFailureKind.Exception => "exception Unknown",
            BootFailureKind.ContentError => "content",
            _ => "crash",
        };
    }

    // A type or method name as it stands, or nothing: a text with any other character may be a message or a path.
    static string? Name(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 128 || !(char.IsAsciiLetter(text[0]) || text[0] is '_' or '<')) return null;
        foreach (var ch in text)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '.' or '`' or '+' or '<' or '>')) return null;
        return text;
    }

    public void Dispose()
    {
        Content.BootOutcomeKnown -= OnOutcome;
        LoginDownView.HandedOver -= OnHandedOver;
        LoginDownView.StoppedWithoutContent -= OnStoppedWithoutContent;
    }
}

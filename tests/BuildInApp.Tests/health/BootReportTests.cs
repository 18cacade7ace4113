/*
 * Checks how boot reports are queued on disk, built from a boot's outcome, and sent. The queue
 * tests fill a PendingBootReports in a temporary folder past its limits or hand it a broken file,
 * then read back what it kept. ReportOf is called directly with made-up outcomes, to see what text
 * of a failure gets into a report. The sending tests let a BootReporter post its queue to a stub
 * server or to a dead address, and judge by the returned status and by what is still queued.
 */
using System.Text.Json;
using BuildInApp;
using ContentFormat;
using Engine;
using Engine.ContentDelivery;

namespace BuildInApp.Tests.health;

public sealed class BootReportTests
{
    /// <summary>
    /// The id is n as 32 hex digits, so 12 gives thirty zeros before "0c" in place of a random id.
    /// A test can therefore rebuild an expected report from its number and compare ids alone.
    /// </summary>
    static BootReport Report(int n, string catalog = "c0ffee") => new()
    {
        Id = n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture), At = 1_700_000_000 + n, Catalog = catalog, Outcome = "confirmed",
    };

    [Fact]
    public void A_full_queue_drops_the_oldest_by_count_and_by_size_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder("gravelorn-reports");
        var queue = new PendingBootReports(folder.Path);
        // Six more than fit: numbers 0 to 5 must go, so the kept list starts at 6 and stays in the
        // order of adding.
        for (var i = 0; i < PendingBootReports.MaxReports + 6; i++) queue.Add(Report(i));
        var kept = queue.Read();
        Assert.Equal(Enumerable.Range(6, PendingBootReports.MaxReports).Select(i => Report(i).Id), kept.Select(r => r.Id));

        // Reports of 2 KB each: the byte cap binds before the count does.
        for (var i = 100; i < 140; i++) queue.Add(Report(i, new string('a', 2000)));
        var bytes = File.ReadAllBytes(queue.Path);
        // The lower bound of 1 matters too: meeting the cap by emptying the file would fail here.
        Assert.InRange(bytes.Length, 1, PendingBootReports.MaxBytes);
        Assert.Equal(Report(139).Id, queue.Read()[^1].Id);
        // Forty large reports came last, so fewer than 40 left means large ones were dropped as
        // well, not only the small ones before them.
        Assert.True(queue.Read().Count < 40);
        Assert.Equal([PendingBootReports.FileName], Directory.EnumerateFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_queue_file_is_set_aside_with_a_warning_and_a_new_queue_begins()
    {
        using var folder = new TempFolder("gravelorn-reports");
        var queue = new PendingBootReports(folder.Path);
        // The JSON stops inside an object, as a write cut off halfway would leave it, so it cannot
        // be parsed.
        File.WriteAllText(queue.Path, "{\"reports\": [ {\"id\": 12");
        var warnings = new List<string>();
        // The handler locks the list because lines may be logged from several threads, and it is
        // taken off in the finally block so that it does not outlive this test.
        void OnLine(string text, string _, LogType type) { if (type == LogType.Warning) lock (warnings) warnings.Add(text); }
        EngineLog.MessageReceivedThreaded += OnLine;
        try { queue.Add(Report(1)); }
        finally { EngineLog.MessageReceivedThreaded -= OnLine; }

        Assert.Contains(warnings, w => w.Contains("does not read", StringComparison.Ordinal) && w.Contains(".broken", StringComparison.Ordinal));
        Assert.Equal("{\"reports\": [ {\"id\": 12", File.ReadAllText(queue.Path + ".broken"));
        Assert.Equal([Report(1).Id], queue.Read().Select(r => r.Id));
    }

    [Theory]
    [InlineData(BootFailureKind.Exception, "System.InvalidOperationException", "Orbs.Spawner.Start", "exception System.InvalidOperationException at Orbs.Spawner.Start")]
    [InlineData(BootFailureKind.Exception, "My.Error: file /home/alice/save.dat", "C:\\Users\\alice", "exception Unknown")]
    [InlineData(BootFailureKind.Exception, null, null, "exception Unknown")]
    [InlineData(BootFailureKind.Hang, null, null, "hang")]
    [InlineData(BootFailureKind.AbnormalEnd, null, null, "crash")]
    [InlineData(BootFailureKind.ContentError, null, null, "content")]
    public void A_failure_travels_as_its_class_in_the_characters_of_names_only(BootFailureKind kind, string? type, string? frame, string expected)
    {
        // Reason carries free text that must not travel. In the second case above, the type and
        // the frame hold spaces, colons and path separators, so the type becomes "Unknown" and the
        // frame is left out altogether.
        var outcome = new BootOutcome { Verdict = BootVerdict.RolledBack, Catalog = "c0ffee", Failure = kind, ExceptionType = type, GameFrame = frame, Reason = "secret text", RolledBackTo = "beef" };
        var report = BootReporter.ReportOf(outcome, 900, 3, DateTimeOffset.UnixEpoch)!;
        Assert.Equal((expected, "failed", true, "beef"), (report.Failure, report.Outcome, report.RolledBack, report.RolledBackTo));
        // The whole report is serialized, so the text is caught in whichever field it might slip
        // into.
        Assert.DoesNotContain("secret", JsonSerializer.Serialize(report), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(202, 0)] // taken
    [InlineData(409, 0)] // counted before
    [InlineData(400, 0)] // refused for what they are: sending them again changes nothing
    [InlineData(404, 2)] // a server without the endpoint
    [InlineData(405, 2)]
    [InlineData(429, 2)] // too many from this device
    [InlineData(503, 2)]
    public async Task One_post_sends_the_queue_and_only_what_the_server_took_or_refused_for_good_leaves_it(int status, int left)
    {
        using var folder = new TempFolder("gravelorn-reports");
        using var server = new StubHttpServer { Status = status, Body = "{}" };
        var reporter = new BootReporter(folder.Path, server.Url + "/release/1/production/0123456789abcdef0123456789abcdef", 1);
        reporter.Queue.Add(Report(1));
        reporter.Queue.Add(Report(2));
        Assert.Equal(status, await reporter.SendAsync());
        // Two reports are queued but one request is expected: the answer's status decides for both
        // together, so either none or both are left.
        Assert.Equal(1, server.Requests);
        Assert.Equal(["/release/1/production/0123456789abcdef0123456789abcdef/health"], server.Paths);
        Assert.Equal(left, reporter.Queue.Read().Count);
    }

    [Fact]
    public async Task A_dead_server_costs_one_failed_request_and_the_reports_wait_for_the_next_start()
    {
        using var folder = new TempFolder("gravelorn-reports");
        var reporter = new BootReporter(folder.Path, TestKit.ContentServer.DeadUrl(), 1);
        reporter.Queue.Add(Report(1));
        // Null stands for no answer at all, as distinct from an HTTP status that refuses the
        // reports.
        Assert.Null(await reporter.SendAsync());
        Assert.Single(reporter.Queue.Read());
    }
}

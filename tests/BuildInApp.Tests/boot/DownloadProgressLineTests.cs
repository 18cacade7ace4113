/*
 * Checks the console progress line of a download: the text built by Format, and how Report and
 * Finish limit what is printed. The clock is a delegate reading a local variable, so the tests
 * move time by assigning it before a call and no real waiting takes place.
 */
using System.Globalization;

namespace BuildInApp.Tests.boot;

public class DownloadProgressLineTests
{
    /// <summary>
    /// Rate is bytes done over elapsed time, and time left is the remainder over that rate: 1 MB in
    /// 2 s gives 512 KB/s, so 3 MB need 6 s. In the fourth case 99 MB at 102.4 KB/s take 990 s, or
    /// 16 min 30 s.
    /// </summary>
    [Theory]
    [InlineData(0, 4L * 1024 * 1024, 0.0, "download 0.0 KB / 4.00 MB (0%), 0.0 KB/s, time left unknown")]
    [InlineData(1024 * 1024, 4L * 1024 * 1024, 2.0, "download 1.00 MB / 4.00 MB (25%), 512.0 KB/s, 6 s left")]
    [InlineData(100 * 1024, 300 * 1024, 0.5, "download 100.0 KB / 300.0 KB (33%), 200.0 KB/s, 1 s left")]
    [InlineData(1024 * 1024, 100L * 1024 * 1024, 10.0, "download 1.00 MB / 100.00 MB (1%), 102.4 KB/s, 16 min 30 s left")]
    [InlineData(300 * 1024, 300 * 1024, 1.5, "download 300.0 KB / 300.0 KB (100%), 200.0 KB/s, done")]
    public void The_line_shows_bytes_rate_and_time_left_in_the_invariant_culture(long done, long total, double elapsed, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // French writes a decimal comma, so output that followed the current culture would fail.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try { Assert.Equal(expected, DownloadProgressLine.Format(done, total, elapsed)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Lines_come_at_most_four_times_a_second_and_the_end_is_always_shown()
    {
        double now = 10;
        var output = new StringWriter();
        var line = new DownloadProgressLine(1000, output, () => now);
        var printed = new List<bool>();
        // Gaps count from the last printed line: 10.1 and 10.2 are too near 10.0, 10.3 prints,
        // 10.31 is too soon, 10.6 and 10.9 print.
        foreach (var (t, done) in new[] { (10.0, 0L), (10.1, 100L), (10.2, 200L), (10.3, 300L), (10.31, 310L), (10.6, 300L), (10.9, 900L) })
        {
            now = t;
            printed.Add(line.Report(done));
        }
        Assert.Equal([true, false, false, true, false, true, true], printed);
        now = 11;
        line.Finish();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Four reported lines plus the one from Finish, which shows the full 1000 bytes although
        // the last report said 900.
        Assert.Equal(5, lines.Length);
        Assert.EndsWith("(100%), 1.0 KB/s, done", lines[^1]);
        line.Finish();   // already shown: nothing more
        Assert.Equal(5, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Keys_with_nothing_left_to_fetch_after_the_full_size_print_no_more_lines()
    {
        double now = 0;
        var output = new StringWriter();
        var line = new DownloadProgressLine(29, output, () => now);
        // The first key brings all the bytes; the later ones report the same total while they finish.
        foreach (var (t, done) in new[] { (0.0, 0L), (0.3, 29L), (0.6, 29L), (0.9, 29L) })
        {
            now = t;
            line.Report(done);
        }
        line.Finish();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line at 0 and one at 29 bytes; the reports at 0.6 and 0.9 come late enough to print
        // but repeat a finished total, and Finish adds nothing.
        Assert.Equal(2, lines.Length);
        Assert.Single(lines, l => l.EndsWith("done", StringComparison.Ordinal));
    }
}

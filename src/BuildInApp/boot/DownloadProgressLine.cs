using System.Globalization;
using Engine;

/// <summary>
/// The download's progress for a terminal: bytes done and total, rate and time left, one line at most every
/// <c>interval</c> seconds (and one at the end), so a slow download shows it is moving without flooding the output.
/// </summary>
public sealed class DownloadProgressLine
{
    readonly TextWriter m_Output;
    readonly Func<double> m_Now;
    readonly double m_Interval;
    readonly long m_Total;
    readonly double m_Started;
    double m_LastPrinted = double.NegativeInfinity;
    long m_LastDone = -1;

    /// <param name="total">Bytes the download needs.</param>
    /// <param name="output">Where the lines go (standard output in the program).</param>
    /// <param name="now">Seconds of real time.</param>
    /// <param name="interval">The least time between two lines.</param>
    public DownloadProgressLine(long total, TextWriter output, Func<double> now, double interval = 0.25)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(now);
        m_Total = Math.Max(0, total);
        m_Output = output;
        m_Now = now;
        m_Interval = interval;
        m_Started = now();
    }

    /// <summary>The program's line: standard output, timed by the player's real clock.</summary>
    public static DownloadProgressLine ForConsole(long total) => new(total, Console.Out, () => Time.RealtimeNow);

    /// <summary>Prints the line for <paramref name="done"/> bytes if the last one is old enough; returns whether it printed.</summary>
    public bool Report(long done)
    {
        var now = m_Now();
        // Once the full size is shown, later keys that fetch nothing would only repeat it.
        if (m_LastDone == m_Total || now - m_LastPrinted < m_Interval) return false;
        Print(done, now);
        return true;
    }

    /// <summary>Prints the closing line at the full size, unless the last line already showed it.</summary>
    public void Finish()
    {
        if (m_LastDone != m_Total) Print(m_Total, m_Now());
    }

    void Print(long done, double now)
    {
        done = Math.Clamp(done, 0, m_Total);
        m_LastPrinted = now; m_LastDone = done;
        m_Output.WriteLine(Format(done, m_Total, now - m_Started));
        m_Output.Flush();
    }

    /// <summary>"download 1.50 MB / 4.00 MB (37%), 512.0 KB/s, 5 s left": the rate is the average since the start.</summary>
    public static string Format(long done, long total, double elapsedSeconds)
    {
        var (percent, rate, left) = Figures(done, total, elapsedSeconds);
        return string.Format(CultureInfo.InvariantCulture, "download {0} / {1} ({2}%), {3}/s, {4}", Size(done), Size(total), percent, Size(rate), left);
    }

    /// <summary>"37% · 512.0 KB/s · 5 s left": the same figures for the download screen, beside its megabyte texts.</summary>
    public static string ScreenLine(long done, long total, double elapsedSeconds)
    {
        var (percent, rate, left) = Figures(done, total, elapsedSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}% · {1}/s · {2}", percent, Size(rate), left);
    }

    static (int Percent, long Rate, string Left) Figures(long done, long total, double elapsedSeconds)
    {
        done = Math.Clamp(done, 0, Math.Max(0, total));
        int percent = total > 0 ? (int)(done * 100 / total) : 100;
        double rate = elapsedSeconds > 0 ? done / elapsedSeconds : 0;
        string left = done >= total ? "done"
            : rate <= 0 ? "time left unknown"
            : Duration((total - done) / rate) + " left";
        return (percent, (long)rate, left);
    }

    static string Size(long bytes) => bytes < 1024 * 1024
        ? (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB"
        : (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture) + " MB";

    static string Duration(double seconds)
    {
        var s = (long)Math.Ceiling(seconds);
        return s < 60 ? s.ToString(CultureInfo.InvariantCulture) + " s"
            : string.Format(CultureInfo.InvariantCulture, "{0} min {1:00} s", s / 60, s % 60);
    }
}

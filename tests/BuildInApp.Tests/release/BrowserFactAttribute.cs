namespace BuildInApp.Tests.release;

/// <summary>A test that drives the system's Chromium (Debian's "chromium"; .ci/run installs it); skipped with the reason where there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Chromium() is null) Skip = "Browser test skipped: no chromium found (apt-get install chromium, or set GRAVELORN_CHROMIUM to its path).";
    }

    /// <summary>The browser's path: GRAVELORN_CHROMIUM, else "chromium" on the PATH.</summary>
    public static string? Chromium()
    {
        if (Environment.GetEnvironmentVariable("GRAVELORN_CHROMIUM") is { Length: > 0 } set && File.Exists(set)) return set;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}

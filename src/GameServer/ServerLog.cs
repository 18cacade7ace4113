namespace GameServer;

/// <summary>The server's log lines, filtered by level before they reach the sink (standard output by default).</summary>
public sealed class ServerLog(Action<string> sink, LogLevel minimum)
{
    public LogLevel Minimum { get; } = minimum;

    public bool IsOn(LogLevel level) => level != LogLevel.None && level >= Minimum;

    public void Write(LogLevel level, string line)
    {
        if (IsOn(level)) sink(line);
    }

    public void Debug(string line) => Write(LogLevel.Debug, line);
    public void Info(string line) => Write(LogLevel.Information, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
}

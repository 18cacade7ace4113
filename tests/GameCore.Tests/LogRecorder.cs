using Engine;

namespace GameCore.Tests;

/// <summary>
/// Collects the framework's lines of the engine's log written on the main thread while a player runs. The content
/// system's own failure lines ("[Content] ...") are the platform's, not the framework's, and go to
/// <see cref="ContentLines"/>.
/// </summary>
public sealed class LogRecorder
{
    public readonly List<LogMessage> Lines = new();
    public readonly List<LogMessage> ContentLines = new();

    public LogRecorder() => EngineLog.MessageReceived += (text, trace, type)
        => (text.StartsWith("[Content] ", StringComparison.Ordinal) ? ContentLines : Lines).Add(new LogMessage(text, trace, type));

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Condition);
}

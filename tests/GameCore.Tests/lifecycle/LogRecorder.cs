using Engine;

namespace GameCore.Tests;

/// <summary>Collects the engine's log lines written on the main thread while a player runs.</summary>
public sealed class LogRecorder
{
    public readonly List<LogMessage> Lines = new();

    public LogRecorder() => EngineLog.MessageReceived += (text, trace, type) => Lines.Add(new LogMessage(text, trace, type));

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Condition);
}

namespace Engine.Log;

/// <summary>One line of the engine's log as subscribers receive it.</summary>
public readonly record struct LogMessage(string Condition, string StackTrace, LogType Type);

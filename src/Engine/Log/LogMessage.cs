namespace Engine.Log;

/// <summary>One line of the engine's log as subscribers receive it.</summary>
public readonly record struct LogMessage(string Condition, string StackTrace, LogType Type);

/// <summary>Receives one line of the engine's log: its text, its stack trace and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

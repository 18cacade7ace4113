namespace Engine.Log;

/// <summary>Receives one line of the engine's log: its text, its stack trace and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

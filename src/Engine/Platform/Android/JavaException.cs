namespace Engine.Platform.Android;

/// <summary>An error raised by the Android side of the bridge.</summary>
public sealed class JavaException(string message) : Exception(message);

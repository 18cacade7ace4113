namespace ContentFormat;

/// <summary>A fault of the content system: the message says what failed, where and why.</summary>
public class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception? inner) : base(message, inner) { }
}

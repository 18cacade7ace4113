namespace Engine.ContentDelivery;

/// <summary>A key that is absent, empty or not in any loaded catalog.</summary>
public sealed class InvalidKeyException : ContentException
{
    /// <summary>Makes the error for <paramref name="key"/>, with an optional type that was asked for.</summary>
    public InvalidKeyException(object? key, Type? type = null, string? reason = null)
        : base(BuildMessage(key, type, reason))
    {
        Key = key;
        Type = type;
    }

    /// <summary>The key that was asked for (may be null).</summary>
    public object? Key { get; }

    /// <summary>The asset type that was asked for, when there was one.</summary>
    public Type? Type { get; }

    static string BuildMessage(object? key, Type? type, string? reason)
    {
        var text = key is null ? "Invalid key: the key is absent" : $"Invalid key \"{key}\"";
        if (type is not null) text += $" for type {type.FullName}";
        return text + (reason is null ? "." : ": " + reason);
    }
}

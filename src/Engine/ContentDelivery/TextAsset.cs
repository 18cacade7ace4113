using System.Text;

namespace Engine.ContentDelivery;

/// <summary>A file of the content: its raw bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : NamedObject
{
    readonly byte[] m_Bytes;
    string? m_Text;

    /// <summary>Wraps <paramref name="bytes"/> (not copied) under <paramref name="name"/>.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name ?? string.Empty;
        m_Bytes = bytes;
    }

    /// <summary>Makes a text asset from text, stored as UTF-8.</summary>
    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)))) => m_Text = text;

    /// <summary>The raw bytes of the file. Shared with the asset; do not change them.</summary>
    public byte[] Bytes => m_Bytes;

    /// <summary>The file as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => m_Text ??= DecodeText(m_Bytes);

    /// <summary>Size of the file in bytes.</summary>
    public long DataSize => m_Bytes.LongLength;

    static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}

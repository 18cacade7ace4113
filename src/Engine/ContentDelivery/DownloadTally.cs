namespace Engine.ContentDelivery;

/// <summary>How a sent file travels, for the counts of <see cref="DownloadFigures"/>.</summary>
internal enum SentKind { Whole, Compressed, Patch }

/// <summary>The store's running counts behind <see cref="DownloadFigures"/>, added to by every transfer at once.</summary>
internal sealed class DownloadTally
{
    long m_Whole, m_Compressed, m_Patch;
    int m_Refetched, m_Failed;
    volatile string? m_FailureClass;

    public void Received(SentKind kind, long bytes)
    {
        switch (kind)
        {
            case SentKind.Whole: Interlocked.Add(ref m_Whole, bytes); break;
            case SentKind.Compressed: Interlocked.Add(ref m_Compressed, bytes); break;
            default: Interlocked.Add(ref m_Patch, bytes); break;
        }
    }

    public void Refetched() => Interlocked.Increment(ref m_Refetched);

    public void Failed(Exception e)
    {
        m_FailureClass = ClassOf(e);
        Interlocked.Increment(ref m_Failed);
    }

    public DownloadFigures Snapshot() => new(Interlocked.Read(ref m_Whole), Interlocked.Read(ref m_Compressed), Interlocked.Read(ref m_Patch),
        Volatile.Read(ref m_Refetched), Volatile.Read(ref m_Failed), m_FailureClass);

    const string k_Reason = "reason";

    /// <summary>Marks <paramref name="e"/> with its reason class and returns it.</summary>
    public static ContentException Because(string reason, ContentException e)
    {
        e.Data[k_Reason] = reason;
        return e;
    }

    /// <summary>The reason class a fault was marked with, or one read from what it wraps.</summary>
    public static string ClassOf(Exception e) => e.Data[k_Reason] as string ?? e.InnerException switch
    {
        HttpRequestException => "network",
        IOException or UnauthorizedAccessException => "disk",
        _ => "other",
    };
}

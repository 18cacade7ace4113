namespace Engine.ContentDelivery;

/// <summary>
/// Counts a download's bytes for its handle: bytes received, and changes to the planned total (a resume the
/// server did not honour, a patch given up for the whole file). Counts only go up, so a progress bar never goes back.
/// </summary>
internal sealed class DownloadProgress(Action<long> received, Action<long> resized)
{
    long m_Received, m_Resized;

    public void Received(long bytes)
    {
        Interlocked.Add(ref m_Received, bytes);
        received(bytes);
    }

    public void Resized(long bytes)
    {
        Interlocked.Add(ref m_Resized, bytes);
        resized(bytes);
    }

    /// <summary>Of a transfer planned at <paramref name="planned"/> bytes, what has not arrived yet.</summary>
    public long Outstanding(long planned) => planned + Interlocked.Read(ref m_Resized) - Interlocked.Read(ref m_Received);

    /// <summary>A count of its own that also counts here.</summary>
    public DownloadProgress Tally() => new(Received, Resized);
}

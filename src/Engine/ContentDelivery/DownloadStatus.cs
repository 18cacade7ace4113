namespace Engine.ContentDelivery;

/// <summary>Bytes an operation has to download and has downloaded so far.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Downloaded over total, 0 to 1; 1 when there is nothing to download and the operation is done.</summary>
    public float Percent => TotalBytes > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / TotalBytes) : (IsDone ? 1f : 0f);
}

namespace Engine.ContentDelivery;

/// <summary>
/// What this run's content system fetched from the content server, as a boot report carries it: the bytes that
/// arrived by the kind of file they came in, the damaged cached bundles fetched again, and the last download that
/// failed, by its reason class only (never a message or a path). Bytes a resume found on disk are not counted again.
/// </summary>
/// <param name="BytesWhole">Bytes that arrived as bundles sent as they are.</param>
/// <param name="BytesCompressed">Bytes that arrived as compressed bundles.</param>
/// <param name="BytesPatch">Bytes that arrived as patches from a bundle already here.</param>
/// <param name="Refetched">Cached bundles found damaged when opened, and fetched again.</param>
/// <param name="FailedDownloads">Downloads (bundles and catalogs) that ended in a fault.</param>
/// <param name="FailureClass">The reason class of the last failed one ("network", "timeout", "http", "verify", "disk", "other"), or null.</param>
public sealed record DownloadFigures(long BytesWhole, long BytesCompressed, long BytesPatch, int Refetched, int FailedDownloads, string? FailureClass)
{
    /// <summary>Nothing fetched and nothing failed.</summary>
    public static DownloadFigures None { get; } = new(0, 0, 0, 0, 0, null);

    /// <summary>All bytes that arrived.</summary>
    public long Bytes => BytesWhole + BytesCompressed + BytesPatch;

    /// <summary>True when there is nothing to tell.</summary>
    public bool IsEmpty => Bytes == 0 && Refetched == 0 && FailedDownloads == 0;
}

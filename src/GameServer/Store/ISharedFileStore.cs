namespace GameServer.Store;

/// <summary>
/// Build files kept where every instance reaches them, by name (a SHA-256 in hex, or a catalog's hash with ".sig").
/// A file is written whole or not at all; once written it never changes.
/// </summary>
public interface ISharedFileStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken cancel = default);

    /// <summary>True when the store holds the file.</summary>
    Task<bool> HasAsync(string name, CancellationToken cancel = default);

    /// <summary>Stores the file at <paramref name="path"/> under <paramref name="name"/>; a name already held is left as it is.</summary>
    Task PutAsync(string name, string path, CancellationToken cancel = default);

    /// <summary>Streams the file into <paramref name="destination"/>; false when the store does not hold it.</summary>
    Task<bool> CopyToAsync(string name, Stream destination, CancellationToken cancel = default);
}

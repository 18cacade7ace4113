namespace Engine.ContentDelivery;

/// <summary>A verified catalog in use: where it came from, its hash, and where its bundles are found.</summary>
internal sealed class LoadedCatalog
{
    public LoadedCatalog(string id, ContentCatalog catalog, string hash, string? localRoot, string? remoteRoot)
    {
        Id = id;
        Catalog = catalog;
        Hash = hash;
        LocalRoot = localRoot;
        RemoteRoot = remoteRoot;
        Locator = new ResourceLocator(id, catalog);
    }

    public string Id { get; }
    public ContentCatalog Catalog { get; }

    /// <summary>SHA-256 of the catalog file, compared with a server's check file.</summary>
    public string Hash { get; }

    /// <summary>A folder holding this catalog's bundles (a shipped or copied build), or null.</summary>
    public string? LocalRoot { get; }

    /// <summary>The content server's base URL for missing bundles, or null.</summary>
    public string? RemoteRoot { get; }

    public ResourceLocator Locator { get; }

    /// <summary>True while this is a fetched catalog whose bundles have not all arrived (changed under the content system's lock).</summary>
    public bool Pending { get; set; }
}

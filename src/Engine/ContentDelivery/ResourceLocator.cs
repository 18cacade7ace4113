namespace Engine.ContentDelivery;

/// <summary>A loaded catalog as the content system hands it out: its identifier and every key it knows.</summary>
public sealed class ResourceLocator
{
    internal ResourceLocator(string locatorId, ContentCatalog catalog)
    {
        LocatorId = locatorId;
        Catalog = catalog;
        Keys = catalog.Entries.Select(e => (object)e.Key).ToArray();
    }

    /// <summary>Where the catalog came from (a URL or a file path).</summary>
    public string LocatorId { get; }

    /// <summary>Every key of the catalog, in catalog order.</summary>
    public IReadOnlyList<object> Keys { get; }

    /// <summary>The catalog itself.</summary>
    public ContentCatalog Catalog { get; }

    /// <summary>True when the catalog knows <paramref name="key"/>.</summary>
    public bool Contains(object key) => key is string s && Catalog.Find(s) is not null;

    public override string ToString() => LocatorId;
}

namespace Engine.ContentDelivery;

/// <summary>A bundle that a download made available on this machine.</summary>
public sealed class ContentBundle
{
    readonly string[] m_AssetNames;

    internal ContentBundle(CatalogBundle bundle, string path, bool downloaded)
    {
        Name = bundle.Name;
        Group = bundle.Group;
        Size = bundle.Size;
        Path = path;
        WasDownloaded = downloaded;
        m_AssetNames = bundle.Assets.ToArray();
    }

    /// <summary>The bundle's name (its SHA-256 and ".bundle").</summary>
    public string Name { get; }

    /// <summary>The source group it was built from.</summary>
    public string Group { get; }

    public long Size { get; }

    /// <summary>Its file on this machine.</summary>
    public string Path { get; }

    /// <summary>True when this operation fetched it over the network; false when it was cached or built in.</summary>
    public bool WasDownloaded { get; }

    /// <summary>The names (keys) of the assets it holds.</summary>
    public string[] GetAllAssetNames() => (string[])m_AssetNames.Clone();

    public override string ToString() => Name;
}

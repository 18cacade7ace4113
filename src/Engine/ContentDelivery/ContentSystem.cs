namespace Engine.ContentDelivery;

/// <summary>
/// One run's content system: its settings, the store of bundles, the catalogs in use and the loaded assets.
/// A new player starts a fresh one, and so does <see cref="Content.Configure"/>; the static <see cref="Content"/>
/// class forwards to the current one. Disposing it cancels its running operations (they end failed).
/// </summary>
internal sealed class ContentSystem : IDisposable
{
    // One lock for the catalogs, the store and the public key: the catalogs read the store and the key under it.
    internal readonly object Lock = new();
    readonly CancellationTokenSource m_Life = new();
    BundleStore? m_Store;
    bool m_Disposed;

    public ContentSystem(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(settings), "Timeout must be positive.");
        Settings = settings;
        Catalogs = new CatalogSet(this);
        Downloads = new ContentDownloads(this);
        Loaded = new LoadedAssets();
        Assets = new AssetLoader(this);
    }

    public ContentSettings Settings { get; }

    /// <summary>What this system has fetched so far, counted by its store.</summary>
    public DownloadTally Tally { get; } = new();

    /// <summary>The catalogs in use and how they are initialised, checked and updated.</summary>
    public CatalogSet Catalogs { get; }

    /// <summary>Download sizes and downloads of what keys need.</summary>
    public ContentDownloads Downloads { get; }

    /// <summary>Loads of assets, templates and scenes by key.</summary>
    public AssetLoader Assets { get; }

    /// <summary>The loaded assets with their references, and the tracked copies; releasing goes through here.</summary>
    public LoadedAssets Loaded { get; }

    /// <summary>The folder of the content build shipped with the program.</summary>
    public string RuntimePath => Path.GetFullPath(Settings.BuiltInFolder);

    /// <summary>The identifier of the remote catalog; null without a server.</summary>
    public string? RemoteCatalogId => Settings.RemoteUrl is { Length: > 0 } url ? BundleStore.JoinUrl(url, ContentCatalog.FileName) : null;

    /// <summary>The token of this system's life; cancelled when it is disposed.</summary>
    internal CancellationToken Life
    {
        get { lock (Lock) return m_Disposed ? new CancellationToken(canceled: true) : m_Life.Token; }
    }

    internal BundleStore Store()
    {
        lock (Lock)
        {
            // An operation still running on a reset system ends as cancelled rather than opening a new store.
            if (m_Disposed) throw new OperationCanceledException(Life);
            return m_Store ??= new BundleStore(Settings, Tally);
        }
    }

    /// <summary>
    /// The start-up's content code run once on a catalog, a cache state and a bundle of its own, in memory: writing
    /// and reading each, a signature made and checked with a key of its own, and a hash (see <see cref="Hosting.WarmUp"/>).
    /// </summary>
    internal static void WarmUp()
    {
        const string asset = "warm-up";
        var hash = new string('0', 64);
        var bundle = hash + ".bundle";
        // Every part a catalog may have, so that reading a real one finds each part's code ready.
        var catalog = new ContentCatalog(
            [new CatalogBundle(bundle, 1, hash, [asset]) { Sent = new SentFile(BundleCompression.Zstd, 1, new string('1', 64)), Patches = [new CatalogPatch(new string('2', 64), 1, 1, new string('3', 64))] }],
            [new CatalogEntry(asset, AssetKind.Text, bundle, [])], new AppVersionRange(1, null));
        var bytes = catalog.ToBytes();
        using (var file = new MemoryStream(BundleFile.Write([(asset, bytes)]), writable: false)) _ = BundleFile.ReadIndex(file, bundle);
        _ = ContentCatalog.Parse(bytes);
        _ = CacheState.FromBytes(new CacheState { Active = "warm-up", Trial = new CacheState.TrialRecord("warm-up") }.ToBytes());
        _ = System.Security.Cryptography.SHA256.HashData(bytes);
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var signature = ContentSigning.Sign(bytes, key);
        using var publicKey = ContentSigning.ImportPublicKey(key.ExportSubjectPublicKeyInfoPem());
        _ = ContentSigning.Verify(bytes, signature, publicKey);
    }

    public void Dispose()
    {
        lock (Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            m_Life.Cancel();
            m_Life.Dispose();
            m_Store?.Dispose();
            m_Store = null;
            Catalogs.Forget();
        }
    }
}

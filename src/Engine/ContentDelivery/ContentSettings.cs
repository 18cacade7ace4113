namespace Engine.ContentDelivery;

/// <summary>Where the content system finds its content and how it trusts it. Give it to <see cref="Content.Configure"/>.</summary>
public sealed class ContentSettings
{
    /// <summary>Base URL of the remote content build (the folder holding catalog.json), or null for no remote content.</summary>
    public string? RemoteUrl { get; init; }

    /// <summary>The public key (PEM, or base64 of its SubjectPublicKeyInfo) that every catalog's signature must verify against.</summary>
    public string? PublicKey { get; init; }

    /// <summary>Folder of the download cache: its state file, verified remote catalogs, verified bundles and partial downloads.</summary>
    public string CacheFolder { get; init; } = Path.Combine(Application.PersistentDataPath, "ContentCache");

    /// <summary>Folder of the content build shipped with the program; also <see cref="Content.RuntimePath"/>.</summary>
    public string BuiltInFolder { get; init; } = Path.Combine(Application.DataPath, "Content");

    /// <summary>How long a request may wait for the response to start, or for the next bytes of a body, before it fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How many bundles one download fetches at once (at least 1).</summary>
    public int MaxParallelDownloads { get; init; } = 4;

    /// <summary>
    /// When true (the default), every failed operation writes one error line with its reason to the engine's log,
    /// beside whatever its caller does with the handle, so a reason that a caller drops still reaches the developer.
    /// </summary>
    public bool LogFailures { get; init; } = true;

    /// <summary>
    /// The installed version code of the program. With it set, a remote catalog built for other versions is ignored,
    /// and cached content filled under another version code is not used (the start falls back to the built-in
    /// build). Null: content is not matched to the program.
    /// </summary>
    public int? AppVersionCode { get; init; }

    /// <summary>How many catalogs confirmed before the active one keep their bundles in the cache (default 1); older bundles are deleted.</summary>
    public int KeptCatalogs { get; init; } = 1;

    /// <summary>How the lines about a refused catalog say to take it again (a host names its own option here).</summary>
    public string RefusedRecovery { get; init; } = "Content.ForgetRefused takes the record away";

    /// <summary>Boots of newly switched content on trial, with rollback after a failed trial; null (the default) switches without a trial.</summary>
    public BootTrialSettings? Trial { get; init; }
}

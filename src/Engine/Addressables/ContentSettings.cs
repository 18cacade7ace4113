namespace Engine.Addressables;

/// <summary>Where the content system finds its content and how it trusts it. Give it to <see cref="Content.Configure"/>.</summary>
public sealed class ContentSettings
{
    /// <summary>Base URL of the remote content build (the folder holding catalog.json), or null for no remote content.</summary>
    public string? RemoteUrl { get; init; }

    /// <summary>The public key (PEM, or base64 of its SubjectPublicKeyInfo) that every catalog's signature must verify against.</summary>
    public string? PublicKey { get; init; }

    /// <summary>Folder of the download cache: the last verified remote catalog, verified bundles and partial downloads.</summary>
    public string CacheFolder { get; init; } = Path.Combine(Application.PersistentDataPath, "ContentCache");

    /// <summary>Folder of the content build shipped with the program; also <see cref="Content.RuntimePath"/>.</summary>
    public string BuiltInFolder { get; init; } = Path.Combine(Application.DataPath, "Content");

    /// <summary>How long a request may wait for the response to start, or for the next bytes of a body, before it fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How many bundles one download fetches at once (at least 1).</summary>
    public int MaxParallelDownloads { get; init; } = 4;

    /// <summary>When true, every failed operation also writes a warning line with its message to the engine's log.</summary>
    public bool LogFailures { get; init; }
}

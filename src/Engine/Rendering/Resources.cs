namespace Engine.Rendering;

/// <summary>
/// Unloading of unused assets and the built-in resources folder. Built-in resources are either added by the
/// program at start (<see cref="Add"/>) or read from <see cref="Folder"/>, where a template document
/// "{path}.json" loads as a template scene object. A path names a resource relative to the folder and can
/// never reach outside it.
/// </summary>
public static class Resources
{
    static readonly object s_Lock = new();
    [ProcessWide("built-in assets the host registers; a shipped build keeps its resources")]
    static readonly Dictionary<string, EngineObject> s_Loaded = new(StringComparer.Ordinal);
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static string s_Folder = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Raised when unused assets are to be unloaded; caches that hold unreferenced assets listen.</summary>
    [field: ProcessWide("subscribers of the host, kept across runs")]
    public static event Action? UnloadingUnusedAssets;

    /// <summary>The folder on disk that holds the built-in resources (by default "Resources" beside the program).</summary>
    public static string Folder
    {
        get { lock (s_Lock) return s_Folder; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (s_Lock) { s_Folder = Path.GetFullPath(value); s_Loaded.Clear(); }
        }
    }

    /// <summary>Frees assets nothing refers to any more.</summary>
    public static void UnloadUnusedAssets()
    {
        UnloadingUnusedAssets?.Invoke();
        GC.Collect();
    }

    /// <summary>Makes <paramref name="asset"/> the built-in resource at <paramref name="path"/>, replacing any earlier one.</summary>
    public static void Add(string path, EngineObject asset)
    {
        var key = Normalize(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (s_Lock) s_Loaded[key] = asset;
    }

    /// <summary>The resource at <paramref name="path"/> if it is a <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path) as T;

    /// <summary>The resource at <paramref name="path"/>, or null when there is none. Loading the same path again gives the same object while it is alive.</summary>
    public static EngineObject? Load(string path)
    {
        var key = Normalize(path);
        string file;
        lock (s_Lock)
        {
            if (s_Loaded.TryGetValue(key, out var known) && known.IsAlive()) return known;
            file = Path.Combine(s_Folder, key + ".json");
        }
        if (!File.Exists(file)) return null;
        var template = SceneDocument.Parse(File.ReadAllText(file), Path.GetFileName(key)).BuildTemplate();
        lock (s_Lock) s_Loaded[key] = template;
        return template;
    }

    /// <summary>Forgets every built-in resource added or loaded so far; for tests and restarts.</summary>
    public static void ClearBuiltIn()
    {
        lock (s_Lock) s_Loaded.Clear();
    }

    // Forward slashes, no leading or trailing slash, and no part that climbs or names a root.
    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("A resource path must name a resource.", nameof(path));
        foreach (var part in parts)
            if (part is "." or ".." || part.Contains(':') || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"Resource path '{path}' leaves the resources folder or is not a valid name.", nameof(path));
        if (Path.IsPathRooted(path)) throw new ArgumentException($"Resource path '{path}' must be relative to the resources folder.", nameof(path));
        return string.Join('/', parts);
    }
}

namespace Engine.Storage;

/// <summary>
/// The game's preferences kept between runs: a <see cref="PrefsStore"/> in the user's data folder
/// (<see cref="Application.PersistentDataPath"/>/PlayerPrefs.json). Set values are kept in memory; call
/// <see cref="Save"/> to write them. Each new player (a new run of the program) reads the file again.
/// </summary>
public static class PlayerPrefs
{
    static readonly object s_Lock = new();
    [RunState]
    static PrefsStore? s_Store;
    [ProcessWide("a setting the host or a test gives, kept across runs")]
    static string? s_Path;

    /// <summary>A new run reads the file again.</summary>
    internal static void ResetRun() { lock (s_Lock) s_Store = null; }

    /// <summary>Where the preferences are kept; setting it (tests, a second profile) reopens the store there.</summary>
    public static string FilePath
    {
        get { lock (s_Lock) return s_Path ?? Path.Combine(Application.PersistentDataPath, "PlayerPrefs.json"); }
        set { lock (s_Lock) { s_Path = value; s_Store = null; } }
    }

    static PrefsStore Store
    {
        get
        {
            var path = FilePath;
            lock (s_Lock) return s_Store is { } s && s.FilePath == Path.GetFullPath(path) ? s : s_Store = new PrefsStore(path);
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the changes to disk atomically.</summary>
    /// <exception cref="IOException">The data folder cannot be written.</exception>
    public static void Save() => Store.Save();
}

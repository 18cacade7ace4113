using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// A small key-value file of whole numbers, floats and strings: each key holds one value of one type (setting
/// another type replaces it). Changes stay in memory until <see cref="Save"/>, which writes a temporary file beside
/// the store and renames it over the old one, so a crash leaves either the old or the new file, never half of one.
/// The file is JSON: <c>{ "ints": { }, "floats": { }, "strings": { } }</c>. Safe to use from any thread.
/// </summary>
public sealed class PrefsStore
{
    static readonly JsonSerializerOptions s_Indented = new() { WriteIndented = true };
    readonly Dictionary<string, int> m_Ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    readonly object m_Lock = new();
    bool m_Dirty;
    // Set when the file there could be neither read nor put aside: saving would destroy what it holds.
    bool m_ReadOnly;

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store, an unreadable one is set aside with a warning.</summary>
    public PrefsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when changes are waiting for <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges { get { lock (m_Lock) return m_Dirty; } }

    public int GetInt(string key, int defaultValue = 0) { lock (m_Lock) return m_Ints.TryGetValue(key, out var v) ? v : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (m_Lock) return m_Floats.TryGetValue(key, out var v) ? v : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (m_Lock) return m_Strings.TryGetValue(key, out var v) ? v : defaultValue; }

    public void SetInt(string key, int value) => Set(key, m_Ints, value);
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite floats can be stored.");
        Set(key, m_Floats, value);
    }
    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); Set(key, m_Strings, value); }

    public bool HasKey(string key) { lock (m_Lock) return m_Ints.ContainsKey(key) || m_Floats.ContainsKey(key) || m_Strings.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (m_Lock) m_Dirty |= m_Ints.Remove(key) | m_Floats.Remove(key) | m_Strings.Remove(key);
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Dirty |= m_Ints.Count + m_Floats.Count + m_Strings.Count > 0;
            m_Ints.Clear(); m_Floats.Clear(); m_Strings.Clear();
        }
    }

    /// <summary>Writes the changes, if any, atomically.</summary>
    /// <exception cref="IOException">The folder or file cannot be written, or the file there could not be read nor put aside.</exception>
    public void Save()
    {
        byte[] bytes;
        lock (m_Lock)
        {
            if (m_ReadOnly) throw new IOException($"the saved preferences in {FilePath} could not be read nor put aside, so nothing is saved over them");
            if (!m_Dirty && File.Exists(FilePath)) return;
            var root = new JsonObject
            {
                ["ints"] = Section(m_Ints, v => JsonValue.Create(v)),
                ["floats"] = Section(m_Floats, v => JsonValue.Create(v)),
                ["strings"] = Section(m_Strings, v => JsonValue.Create(v)),
            };
            bytes = JsonSerializer.SerializeToUtf8Bytes(root, s_Indented);
            m_Dirty = false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            lock (m_Lock) m_Dirty = true;
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    void Set<T>(string key, Dictionary<string, T> into, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_Lock)
        {
            if (into.TryGetValue(key, out var old) && EqualityComparer<T>.Default.Equals(old, value)) return;
            m_Ints.Remove(key); m_Floats.Remove(key); m_Strings.Remove(key);
            into[key] = value;
            m_Dirty = true;
        }
    }

    static JsonObject Section<T>(Dictionary<string, T> values, Func<T, JsonNode?> node)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = node(v);
        return o;
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            Read(root, "ints", m_Ints, n => n.GetValue<int>());
            Read(root, "floats", m_Floats, n => n.GetValue<float>());
            Read(root, "strings", m_Strings, n => n.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            m_Ints.Clear(); m_Floats.Clear(); m_Strings.Clear();
            var aside = FilePath + ".bad";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                EngineLog.Warning($"The saved preferences in {FilePath} could not be read ({e.Message}); starting empty, the old file is kept as {aside}.");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                // Nothing is saved over a file that could not be put aside: it may still be mended by hand.
                m_ReadOnly = true;
                EngineLog.Warning($"The saved preferences in {FilePath} could not be read ({e.Message}) nor moved aside ({move.Message}); starting empty, and this run saves nothing over the old file.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_ReadOnly = true;
            EngineLog.Warning($"The saved preferences in {FilePath} cannot be read ({e.Message}); starting empty, and this run saves nothing over the old file.");
        }
    }

    static void Read<T>(JsonObject root, string name, Dictionary<string, T> into, Func<JsonNode, T> value)
    {
        if (root[name] is not JsonObject section) return;
        foreach (var (k, v) in section)
            if (v is not null && k.Length > 0) into[k] = value(v);
    }
}

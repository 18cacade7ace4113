using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The program's settings: where the game server and the content live, the key that content must be signed
/// with, and the installed app's facts. Read from "settings.json" beside the program (every member optional;
/// the defaults below run the local demo). The program hands them to the boot components as an object.
/// </summary>
public sealed record LauncherSettings
{
    /// <summary>Base URL of the game server, without a trailing slash.</summary>
    public string GameServerUrl { get; init; } = "http://127.0.0.1:8880";

    /// <summary>
    /// Base URL the content builds are fetched from; empty means the game server's releases for this device and
    /// channel, "{GameServerUrl}/release/1/{Channel}/{DeviceId}" (or "{GameServerUrl}/content" without a device id).
    /// </summary>
    public string ContentUrl { get; init; } = "";

    /// <summary>The public key (PEM, ECDSA P-256) that content catalogs must be signed with; empty: the key file below.</summary>
    public string ContentPublicKey { get; init; } = "";

    /// <summary>A file holding the public key; a relative path is taken from the settings file's folder.</summary>
    public string ContentPublicKeyFile { get; init; } = "content-public.pem";

    /// <summary>The release channel whose builds this device takes from the game server ("production", "beta").</summary>
    public string Channel { get; init; } = "production";

    /// <summary>The device's anonymous id, sent with content requests for staged roll-outs; the program fills it from its data folder.</summary>
    [JsonIgnore]
    public string DeviceId { get; init; } = "";

    /// <summary>The game's company; with <see cref="ProductName"/> it names the game's data folder (~/.local/share/{company}/{product}).</summary>
    public string CompanyName { get; init; } = "Orbilune";

    /// <summary>The game's name, shown as the window's title; with <see cref="CompanyName"/> it names the game's data folder.</summary>
    public string ProductName { get; init; } = "Gravelorn";

    /// <summary>The game's data folder (device id, saved preferences, log, default content cache); empty: from the company and product. Relative: from the settings file's folder.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>Folder of downloaded content; empty: under the game's data folder. Relative: from the settings file's folder.</summary>
    public string CacheFolder { get; init; } = "";

    /// <summary>Folder of the content build that ships with the program; empty: "Content" beside the program. Relative: from the settings file's folder.</summary>
    public string BuiltInFolder { get; init; } = "";

    /// <summary>Version code of the installed app, as the phone's package manager would report it.</summary>
    public int InstalledVersionCode { get; init; } = 1;

    /// <summary>Address of the app's page in the store (http or https).</summary>
    public string StoreUrl { get; init; } = "https://store.orbilune.example/gravelorn";

    /// <summary>Put content that a run has just switched to on trial, and go back when its boot fails (on by default).</summary>
    public bool ContentTrial { get; init; } = true;

    /// <summary>Seconds of frames without an unhandled error that confirm content on trial, when the game does not call Content.MarkBootGood first.</summary>
    public double ContentTrialQuietSeconds { get; init; } = 10;

    /// <summary>Seconds without a finished frame, while on trial, after which the program ends as hung.</summary>
    public double ContentTrialHangSeconds { get; init; } = 15;

    /// <summary>
    /// Runs on one content build that died with no cause seen (killed, crashed) before a start goes back to the last
    /// confirmed content; an exception, a content error or a hang goes back at once. Two, so one unlucky kill does not
    /// refuse a good build.
    /// </summary>
    public int ContentFailedTrialsBeforeRollback { get; init; } = 2;

    /// <summary>Confirmed content builds before the active one whose bundles stay in the cache.</summary>
    public int ContentKeptCatalogs { get; init; } = 1;

    /// <summary>Treat the network as not reachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Agreement mode of the launch screen when set; otherwise the launch scene decides.</summary>
    public bool? AgreementMode { get; init; }

    /// <summary>Print every log line's call stack on the terminal, not only those of warnings and errors.</summary>
    public bool LogStacks { get; init; }

    /// <summary>The folder relative paths above are taken from: the settings file's own (set by <see cref="Load"/>); null: the program's folder.</summary>
    [JsonIgnore]
    public string? Folder => SourcePath is null ? null : Path.GetDirectoryName(SourcePath);

    /// <summary><paramref name="path"/> taken from <see cref="Folder"/> (or the program's folder) when it is relative.</summary>
    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Folder ?? AppContext.BaseDirectory, path);

    /// <summary>The file these settings were read from (it may not exist: then they are the defaults), or null.</summary>
    [JsonIgnore]
    public string? SourcePath { get; init; }

    [JsonIgnore]
    public string EffectiveContentUrl => !string.IsNullOrEmpty(ContentUrl) ? ContentUrl.TrimEnd('/')
        : string.IsNullOrEmpty(DeviceId) ? GameServerUrl.TrimEnd('/') + ReleasePaths.ContentPath
        // The platform code is the one the version check sends.
        : ReleasePaths.ReleaseUrl(GameServerUrl, AppUpdateChecker.Platform, Channel, DeviceId);

    /// <summary>
    /// The settings handed to the boot components being made now (see <see cref="BuildInApp.LauncherProgram.StartLaunchScene"/>),
    /// or the defaults: a component keeps what it needs as it is made, so nothing is read back from here later.
    /// </summary>
    internal static LauncherSettings Handed => t_Handed ?? s_Defaults;

    [ThreadStatic, ProcessWide("set only while the launch scene's components are made, on the thread that makes them")]
    static LauncherSettings? t_Handed;

    static readonly LauncherSettings s_Defaults = new();

    /// <summary>Hands <paramref name="settings"/> to the components made until the result is disposed.</summary>
    internal static Handing HandTo(LauncherSettings settings)
    {
        t_Handed = settings;
        return default;
    }

    /// <summary>Ends a <see cref="HandTo"/>.</summary>
    internal readonly struct Handing : IDisposable
    {
        public void Dispose() => t_Handed = null;
    }

    // The members a settings file may set, by their names in the file: each property with an init accessor and
    // without [JsonIgnore], its name in camel case.
    [ProcessWide("never written after it is made: the settings file's member names")]
    static readonly Dictionary<string, PropertyInfo> s_Members = typeof(LauncherSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.SetMethod is not null && p.GetCustomAttribute<JsonIgnoreAttribute>() is null)
        .ToDictionary(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name), StringComparer.Ordinal);

    /// <summary>Reads a settings file; a missing file gives the defaults.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings; the message says why.</exception>
    public static LauncherSettings Load(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(path)) return new LauncherSettings { SourcePath = full };
        try { return Parse(File.ReadAllBytes(path)) with { SourcePath = full }; }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    /// <summary>
    /// Reads the settings of a settings file's bytes: one JSON object (comments and trailing commas allowed) whose
    /// members are settings; a member that is not a setting, or whose value is not of the setting's type, is an error.
    /// </summary>
    /// <remarks>
    /// Read member by member rather than through the JSON serializer: a start reads this file before its first
    /// frame, and readying the serializer for a type costs tens of milliseconds there.
    /// </remarks>
    /// <exception cref="JsonException">Not valid settings; the message says why and on which line.</exception>
    public static LauncherSettings Parse(ReadOnlySpan<byte> json)
    {
        try { return ParseMembers(json); }
        catch (JsonException e) when (e.LineNumber is { } at)
        {
            // The reader's own message counts lines from 0 and may quote the text with its line breaks: one line, counted from 1.
            var why = e.Message;
            var cut = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) why = why[..cut];
            why = string.Join(' ', why.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).Trim();
            throw new JsonException($"line {(at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)}: {why}", e);
        }
    }

    static LauncherSettings ParseMembers(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..]; // saved by an editor that marks UTF-8
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the settings must be one JSON object");
        var settings = new LauncherSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            int line = LineOf(json, reader.TokenStartIndex);
            if (!s_Members.TryGetValue(name, out var member))
                throw new JsonException($"line {line}: \"{name}\" is not a setting (the settings are {string.Join(", ", s_Members.Keys)})");
            reader.Read();
            if (!TryValueOf(ref reader, member.PropertyType, out var value))
                throw new JsonException($"line {line}: \"{name}\" takes {Kind(member.PropertyType)}");
            member.SetValue(settings, value);
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("the settings must be one JSON object");
        return settings;
    }

    // The value at the reader as a value of the setting's type; false when it is not one.
    static bool TryValueOf(ref Utf8JsonReader reader, Type type, out object? value)
    {
        value = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.String when type == typeof(string): value = reader.GetString(); return true;
            case JsonTokenType.Number when type == typeof(int) && reader.TryGetInt32(out var i): value = i; return true;
            case JsonTokenType.Number when type == typeof(double) && reader.TryGetDouble(out var d): value = d; return true;
            case JsonTokenType.True or JsonTokenType.False when type == typeof(bool) || type == typeof(bool?): value = reader.GetBoolean(); return true;
            case JsonTokenType.Null when type == typeof(bool?): return true;
            default:
                return false;
        }
    }

    static string Kind(Type type)
        => type == typeof(string) ? "a text" : type == typeof(int) ? "a whole number" : type == typeof(double) ? "a number"
        : type == typeof(bool) ? "true or false" : type == typeof(bool?) ? "true, false or null"
        : throw new NotSupportedException("a setting of type " + type.Name + " cannot be read yet");

    static int LineOf(ReadOnlySpan<byte> json, long index) => json[..(int)index].Count((byte)'\n') + 1;
}

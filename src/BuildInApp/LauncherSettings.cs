using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The program's settings: where the game server and the content live, the key that content must be signed
/// with, and the installed app's facts. Read from "settings.json" beside the program (every member optional;
/// the defaults below run the local demo); tests and the command line may replace <see cref="Current"/>.
/// </summary>
public sealed record LauncherSettings
{
    /// <summary>Base URL of the game server, without a trailing slash.</summary>
    public string GameServerUrl { get; init; } = "http://127.0.0.1:8880";

    /// <summary>Base URL the content builds are fetched from; empty means "{GameServerUrl}/content".</summary>
    public string ContentUrl { get; init; } = "";

    /// <summary>The public key (PEM, ECDSA P-256) that content catalogs must be signed with; empty: the key file below.</summary>
    public string ContentPublicKey { get; init; } = "";

    /// <summary>A file holding the public key; a relative path is taken from the settings file's folder.</summary>
    public string ContentPublicKeyFile { get; init; } = "content-public.pem";

    /// <summary>Folder of downloaded content; empty: under the user's data folder. Relative: from the settings file's folder.</summary>
    public string CacheFolder { get; init; } = "";

    /// <summary>Folder of the content build that ships with the program; empty: "Content" beside the program. Relative: from the settings file's folder.</summary>
    public string BuiltInFolder { get; init; } = "";

    /// <summary>Version code of the installed app, as the phone's package manager would report it.</summary>
    public int InstalledVersionCode { get; init; } = 1;

    /// <summary>Address of the app's page in the store (http or https).</summary>
    public string StoreUrl { get; init; } = "https://store.orbilune.example/gravelorn";

    /// <summary>Treat the network as not reachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Agreement mode of the launch screen when set; otherwise the launch scene decides.</summary>
    public bool? AgreementMode { get; init; }

    /// <summary>The folder relative paths above are taken from: the settings file's own (set by <see cref="Load"/>); null: the program's folder.</summary>
    [JsonIgnore]
    public string? Folder { get; init; }

    /// <summary><paramref name="path"/> taken from <see cref="Folder"/> (or the program's folder) when it is relative.</summary>
    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Folder ?? AppContext.BaseDirectory, path);

    [JsonIgnore]
    public string EffectiveContentUrl => string.IsNullOrEmpty(ContentUrl) ? GameServerUrl.TrimEnd('/') + "/content" : ContentUrl.TrimEnd('/');

    /// <summary>The settings in force.</summary>
    public static LauncherSettings Current { get; set; } = new();

    static readonly JsonSerializerOptions s_Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a settings file; a missing file gives the defaults.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings; the message says why.</exception>
    public static LauncherSettings Load(string path)
    {
        if (!File.Exists(path)) return new LauncherSettings();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        try { return (JsonSerializer.Deserialize<LauncherSettings>(File.ReadAllText(path), s_Json) ?? new LauncherSettings()) with { Folder = folder }; }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }
}

using System.Text.Json;

namespace GameServer;

/// <summary>
/// The app information per platform, one file "platform-{n}.json" each in a folder an operator edits. A file is
/// read again when its time stamp or size changes; a file that does not read (half written, wrong types) keeps
/// the last good answer in service.
/// </summary>
public sealed class AppInfoStore(string folder, Action<string> log)
{
    static readonly JsonSerializerOptions s_Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    readonly object m_Lock = new();
    readonly Dictionary<int, (DateTime Stamp, long Length, GameServerAppInfo Info)> m_Cache = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The file of <paramref name="platform"/>.</summary>
    public string PathOf(int platform) => Path.Combine(Folder, $"platform-{platform}.json");

    /// <summary>The platforms that have a file.</summary>
    public IEnumerable<int> Platforms()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.EnumerateFiles(Folder, "platform-*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["platform-".Length..])
            .Select(n => int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : 0)
            .Where(p => p > 0).ToList();
    }

    /// <summary>The current record of a platform, or an error text when there is none.</summary>
    public (GameServerAppInfo? Info, string? Error) Get(int platform)
    {
        var path = PathOf(platform);
        var fi = new FileInfo(path);
        lock (m_Lock)
        {
            m_Cache.TryGetValue(platform, out var cached);
            if (!fi.Exists)
            {
                m_Cache.Remove(platform);
                return (null, $"no app information for platform {platform}");
            }
            if (cached.Info is not null && cached.Stamp == fi.LastWriteTimeUtc && cached.Length == fi.Length) return (cached.Info, null);
            try
            {
                var info = JsonSerializer.Deserialize<GameServerAppInfo>(File.ReadAllBytes(path), s_Json)
                    ?? throw new JsonException("the file holds null");
                if (info.platform == 0) info = info with { platform = platform };
                m_Cache[platform] = (fi.LastWriteTimeUtc, fi.Length, info);
                if (cached.Info is not null) log($"reloaded {path}: version_code {info.version_code}");
                return (info, null);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log($"cannot read {path}: {e.Message}" + (cached.Info is not null ? "; keeping the last good version" : ""));
                return cached.Info is not null ? (cached.Info, null) : (null, $"the app information for platform {platform} cannot be read");
            }
        }
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.ContentDelivery;

/// <summary>
/// What the download cache holds, as the next start must know it: which catalog is active (complete, in use at
/// start), which one was last confirmed, which one is pending (fetched, its bundles not all here yet), which one
/// is on trial, which ones failed a trial (bad, per signed catalog hash) or do not fit the program, and the
/// program's version code the cache was filled under. Catalogs are named by their hash in <c>catalogs/</c>; this
/// file, <c>state.json</c> beside them, is the only pointer to them and is replaced atomically (written to a
/// temporary file, flushed to the disk, renamed over the old one), so a crash leaves the old state or the new one.
/// </summary>
internal sealed class CacheState
{
    public const string FileName = "state.json";
    public const string CatalogFolder = "catalogs";

    /// <summary>The installed version code the cached content was filled under; null when not known.</summary>
    public int? AppVersion { get; set; }

    /// <summary>The complete catalog that a start puts in use.</summary>
    public string? Active { get; set; }

    /// <summary>The last catalog whose boot was confirmed: where a failed trial goes back to (null: the built-in content).</summary>
    public string? Confirmed { get; set; }

    /// <summary>A fetched catalog whose bundles have not all arrived: the next check reports it as newer again.</summary>
    public string? Pending { get; set; }

    /// <summary>The active catalog while its boot is on trial; a start that finds it still here knows the last run failed.</summary>
    public TrialRecord? Trial { get; set; }

    /// <summary>Confirmed catalogs, newest first; their bundles are kept.</summary>
    public List<string> History { get; set; } = new();

    /// <summary>Catalogs that failed their trial: never taken again.</summary>
    public List<string> Bad { get; set; } = new();

    /// <summary>Catalogs built for other versions of the program than <see cref="AppVersion"/>.</summary>
    public List<string> Unfit { get; set; } = new();

    /// <summary>
    /// A catalog on trial: its abnormal ends so far (runs that died with no cause seen), the failure this run saw (its
    /// kind, reason, exception type and first game frame), and whether no run is at stake: a run sets it false when it
    /// starts the game's code and true again when it ends cleanly, so a start that finds it false and no failure knows
    /// that the last run died.
    /// </summary>
    public sealed record TrialRecord(string Hash, int Failures = 0, string? LastFailure = null, bool Undecided = true,
        BootFailureKind? FailureKind = null, string? ExceptionType = null, string? GameFrame = null);

    /// <summary>Every catalog the state refers to: their files and bundles are kept.</summary>
    public IEnumerable<string> Referenced()
        => new[] { Active, Confirmed, Pending, Trial?.Hash }.Concat(History).OfType<string>().Distinct(StringComparer.Ordinal);

    public static string PathIn(string cacheRoot) => Path.Combine(cacheRoot, FileName);

    /// <summary>The catalog file of <paramref name="hash"/>; its signature is the ".sig" file beside it.</summary>
    public static string CatalogPath(string cacheRoot, string hash) => Path.Combine(cacheRoot, CatalogFolder, hash + ".json");

    /// <summary>Reads the state; null when there is none. A damaged file counts as none, and <paramref name="damaged"/> says so.</summary>
    public static CacheState? Load(string cacheRoot, out string? damaged)
    {
        damaged = null;
        var path = PathIn(cacheRoot);
        try
        {
            if (!File.Exists(path)) return null;
            return FromBytes(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            damaged = $"the cache state {path} cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Replaces the state file atomically.</summary>
    /// <exception cref="ContentException">The cache folder cannot be written.</exception>
    public void Save(string cacheRoot)
    {
        try { WriteAtomic(PathIn(cacheRoot), ToBytes()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot write the cache state in {cacheRoot}: {e.Message}", e);
        }
    }

    /// <summary>The state file's bytes.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, CacheStateJsonContext.Default.CacheState);

    /// <summary>The state in a state file's bytes.</summary>
    /// <exception cref="JsonException">Not a state file.</exception>
    public static CacheState FromBytes(byte[] bytes) => JsonSerializer.Deserialize(bytes, CacheStateJsonContext.Default.CacheState) ?? throw new JsonException("empty");

    /// <summary>Writes <paramref name="bytes"/> to a temporary file, flushes it to the disk and renames it to <paramref name="path"/>.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A name of this write's own: two launchers on one cache (or two runs in one process) may write the same file at once.
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>The state file's JSON, generated at build time: a start reads and writes it before the first frame's work is done.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(CacheState))]
internal sealed partial class CacheStateJsonContext : JsonSerializerContext;

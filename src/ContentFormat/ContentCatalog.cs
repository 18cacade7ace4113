using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace ContentFormat;

/// <summary>The catalog of a content build: its keys and the bundles that hold them.</summary>
/// <remarks>
/// Each key names its bundle and the bundles it depends on; each bundle has its size, SHA-256 and asset names. A
/// build folder holds <see cref="FileName"/>, its check file <see cref="HashFileName"/> (the catalog's SHA-256, so a
/// client can see that a newer catalog exists without fetching it), its signature <see cref="SignatureFileName"/> and
/// <see cref="BundleFolder"/>/&lt;bundle name&gt;. Bundles are named by their content hash ("&lt;sha256&gt;.bundle"),
/// so a bundle name can never be a path.
/// </remarks>
public sealed partial class ContentCatalog
{
    /// <summary>The catalog format this code reads and writes.</summary>
    public const int FormatVersion = 1;
    public const string FileName = "catalog.json";
    public const string HashFileName = "catalog.hash";
    public const string SignatureFileName = "catalog.sig";
    public const string BundleFolder = "bundles";
    public const string BundleExtension = ".bundle";

    readonly Dictionary<string, CatalogEntry> m_ByKey;
    readonly Dictionary<string, CatalogBundle> m_ByBundle;

    /// <summary>Makes a catalog and checks that it holds together (see <see cref="Validate"/>).</summary>
    /// <exception cref="ContentException">The catalog is inconsistent or names an unsafe bundle.</exception>
    public ContentCatalog(IEnumerable<CatalogBundle> bundles, IEnumerable<CatalogEntry> entries, AppVersionRange? appVersions = null)
    {
        Bundles = bundles.ToArray();
        Entries = entries.ToArray();
        AppVersions = appVersions ?? AppVersionRange.Any;
        m_ByKey = new(StringComparer.Ordinal);
        m_ByBundle = new(StringComparer.Ordinal);
        Validate();
    }

    /// <summary>The bundles, in catalog order.</summary>
    public IReadOnlyList<CatalogBundle> Bundles { get; }

    /// <summary>The keys, in catalog order.</summary>
    public IReadOnlyList<CatalogEntry> Entries { get; }

    /// <summary>The installed version codes of the program this content is for (signed with the rest); any by default.</summary>
    public AppVersionRange AppVersions { get; }

    /// <summary>The entry of <paramref name="key"/>, or null.</summary>
    public CatalogEntry? Find(string key) => m_ByKey.GetValueOrDefault(key);

    /// <summary>The bundle called <paramref name="name"/>, or null.</summary>
    public CatalogBundle? FindBundle(string name) => m_ByBundle.GetValueOrDefault(name);

    /// <summary>The bundles a key needs: its own, then its dependencies, each once.</summary>
    public IEnumerable<CatalogBundle> BundlesOf(CatalogEntry entry)
    {
        yield return m_ByBundle[entry.Bundle];
        foreach (var d in entry.Dependencies)
            if (d != entry.Bundle) yield return m_ByBundle[d];
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HexHash();

    /// <summary>True when <paramref name="name"/> is a content-hash bundle name: 64 lower-case hex digits and ".bundle".</summary>
    public static bool IsBundleName(string name)
        => name.Length == 64 + BundleExtension.Length && name.EndsWith(BundleExtension, StringComparison.Ordinal)
           && HexHash().IsMatch(name[..64]);

    /// <summary>The bundle name for content with this SHA-256.</summary>
    public static string BundleNameFor(string sha256) => sha256 + BundleExtension;

    /// <summary>Lower-case hex SHA-256 of <paramref name="bytes"/>.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    void Validate()
    {
        if (AppVersions.Min is { } lo && AppVersions.Max is { } hi && lo > hi)
            throw new ContentException($"the catalog's app version range {AppVersions} is empty");
        foreach (var b in Bundles)
        {
            if (b is null) throw new ContentException("a bundle entry is empty");
            if (!IsBundleName(b.Name))
                throw new ContentException($"bundle name \"{b.Name}\" is not a content-hash name (<sha256>.bundle); it could leave the cache folder");
            if (!HexHash().IsMatch(b.Sha256)) throw new ContentException($"bundle \"{b.Name}\" has a malformed SHA-256 \"{b.Sha256}\"");
            if (BundleNameFor(b.Sha256) != b.Name) throw new ContentException($"bundle \"{b.Name}\" is not named by its SHA-256 {b.Sha256}");
            if (b.Size < 0) throw new ContentException($"bundle \"{b.Name}\" has a negative size");
            ValidateTransfer(b);
            if (!m_ByBundle.TryAdd(b.Name, b)) throw new ContentException($"bundle \"{b.Name}\" is listed twice");
        }
        foreach (var e in Entries)
        {
            if (e is null || string.IsNullOrEmpty(e.Key)) throw new ContentException("an entry has an empty key");
            if (!Enum.IsDefined(e.Kind)) throw new ContentException($"key \"{e.Key}\" has an unknown kind {(int)e.Kind}");
            if (!m_ByKey.TryAdd(e.Key, e)) throw new ContentException($"key \"{e.Key}\" is listed twice");
            if (!m_ByBundle.TryGetValue(e.Bundle, out var own))
                throw new ContentException($"key \"{e.Key}\" names bundle \"{e.Bundle}\", which the catalog does not list; it could leave the cache folder");
            if (!own.Assets.Contains(e.Key)) throw new ContentException($"key \"{e.Key}\" is not among the assets of its bundle \"{e.Bundle}\"");
            foreach (var d in e.Dependencies)
                if (!m_ByBundle.ContainsKey(d))
                    throw new ContentException($"key \"{e.Key}\" depends on bundle \"{d}\", which the catalog does not list; it could leave the cache folder");
        }
    }

    /// <summary>Reads a catalog. Call only on bytes whose signature has been verified.</summary>
    /// <exception cref="ContentException">Not a catalog of this format, or inconsistent.</exception>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            var peek = reader;
            if (!peek.Read()) throw new FormatException("the catalog is empty");
            if (peek.TokenType != JsonTokenType.StartObject) throw new ContentException("the catalog is not a JSON object");
            var file = JsonSerializer.Deserialize(ref reader, CatalogJsonContext.Default.CatalogFile)!;
            var format = file.Format ?? -1;
            if (format != FormatVersion) throw new ContentException($"the catalog has format {format}; this program reads format {FormatVersion}");
            var bundles = new List<CatalogBundle>();
            foreach (var b in Required(file.Bundles, "bundles"))
            {
                if (b is null) throw new FormatException("a bundle must be an object");
                bundles.Add(ReadTransfer(new CatalogBundle(Str(b.Name, "name"), b.Size ?? throw new FormatException("\"size\" must be a number"), Str(b.Sha256, "sha256"),
                    Required(b.Assets, "assets").Select(a => a ?? "").ToArray(), b.Group ?? ""), b));
            }
            var entries = new List<CatalogEntry>();
            foreach (var e in Required(file.Entries, "entries"))
            {
                if (e is null) throw new FormatException("an entry must be an object");
                var kindText = Str(e.Kind, "kind");
                if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
                    throw new ContentException($"key \"{Str(e.Key, "key")}\" has an unknown kind \"{kindText}\"");
                var deps = e.Dependencies?.Select(x => x ?? "").ToArray() ?? [];
                entries.Add(new CatalogEntry(Str(e.Key, "key"), kind, Str(e.Bundle, "bundle"), deps));
            }
            return new ContentCatalog(bundles, entries, new AppVersionRange(file.MinAppVersion, file.MaxAppVersion));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new ContentException("the catalog is malformed: " + e.Message, e);
        }
    }

    static List<T> Required<T>(List<T>? list, string name) => list ?? throw new FormatException($"\"{name}\" must be an array");

    static string Str(string? value, string name) => value is { Length: > 0 } s ? s : throw new FormatException($"\"{name}\" must be a non-empty string");

    /// <summary>The catalog as JSON, byte for byte the same for the same content.</summary>
    public byte[] ToBytes()
    {
        var file = new CatalogFile
        {
            Format = FormatVersion,
            // Written only when set, so a catalog for any version is byte for byte what it was before.
            MinAppVersion = AppVersions.Min,
            MaxAppVersion = AppVersions.Max,
            Bundles = Bundles.Select(b => (CatalogFile.Bundle?)new CatalogFile.Bundle
            {
                Name = b.Name, Group = b.Group, Size = b.Size, Sha256 = b.Sha256, Assets = b.Assets.ToList<string?>(),
                File = SentFileOf(b), Patches = PatchesOf(b),
            }).ToList(),
            Entries = Entries.Select(e => (CatalogFile.Entry?)new CatalogFile.Entry
            {
                Key = e.Key, Kind = e.Kind.ToString().ToLowerInvariant(), Bundle = e.Bundle, Dependencies = e.Dependencies.ToList<string?>(),
            }).ToList(),
        };
        var json = JsonSerializer.SerializeToUtf8Bytes(file, CatalogJsonContext.Default.CatalogFile);
        var bytes = new byte[json.Length + 1];
        json.CopyTo(bytes, 0);
        bytes[^1] = (byte)'\n';
        return bytes;
    }
}

/// <summary>One bundle of a catalog: its file name (its SHA-256 and ".bundle"), size, hash, the group it was built from and the asset names it holds.</summary>
public sealed record CatalogBundle(string Name, long Size, string Sha256, IReadOnlyList<string> Assets, string Group = "")
{
    /// <summary>The file the host sends for it; null in catalogs that predate compression (the bundle itself is sent).</summary>
    public SentFile? Sent { get; init; }

    /// <summary>Patches to it from earlier versions, by the hash of the bundle they start from.</summary>
    public IReadOnlyList<CatalogPatch> Patches { get; init; } = [];

    /// <summary>The file the host sends for the whole bundle.</summary>
    public SentFile SentFile => Sent ?? new SentFile(BundleCompression.None, Size, Sha256);
}

/// <summary>One key of a catalog: its kind, the bundle holding it and the other bundles it needs.</summary>
public sealed record CatalogEntry(string Key, AssetKind Kind, string Bundle, IReadOnlyList<string> Dependencies);

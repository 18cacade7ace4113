using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The catalog of a content build: every key with the bundle that holds it and the bundles it depends on, and
/// every bundle with its size, SHA-256 and asset names. A build folder holds <see cref="FileName"/>, its check file
/// <see cref="HashFileName"/> (the catalog's SHA-256, so a client can see that a newer catalog exists without
/// fetching it), its signature <see cref="SignatureFileName"/> and <see cref="BundleFolder"/>/&lt;bundle name&gt;.
/// Bundles are named by their content hash ("&lt;sha256&gt;.bundle"), so a bundle name can never be a path.
/// </summary>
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
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException("the catalog is not a JSON object");
            var format = root.TryGetProperty("format", out var f) ? f.GetInt32() : -1;
            if (format != FormatVersion) throw new ContentException($"the catalog has format {format}; this program reads format {FormatVersion}");
            var bundles = new List<CatalogBundle>();
            foreach (var b in Array(root, "bundles"))
                bundles.Add(new CatalogBundle(Str(b, "name"), b.GetProperty("size").GetInt64(), Str(b, "sha256"),
                    Array(b, "assets").Select(a => a.GetString() ?? "").ToArray(), b.TryGetProperty("group", out var g) ? g.GetString() ?? "" : ""));
            var entries = new List<CatalogEntry>();
            foreach (var e in Array(root, "entries"))
            {
                var kindText = Str(e, "kind");
                if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
                    throw new ContentException($"key \"{Str(e, "key")}\" has an unknown kind \"{kindText}\"");
                var deps = e.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
                entries.Add(new CatalogEntry(Str(e, "key"), kind, Str(e, "bundle"), deps));
            }
            return new ContentCatalog(bundles, entries, new AppVersionRange(OptionalInt(root, "minAppVersion"), OptionalInt(root, "maxAppVersion")));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new ContentException("the catalog is malformed: " + e.Message, e);
        }
    }

    static IEnumerable<JsonElement> Array(JsonElement obj, string name)
    {
        var a = obj.GetProperty(name);
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" must be an array");
        return a.EnumerateArray();
    }

    // Optional fields added after format 1 came out: a catalog without them still reads.
    static int? OptionalInt(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetInt32() : null;

    static string Str(JsonElement obj, string name)
        => obj.GetProperty(name).GetString() is { Length: > 0 } s ? s : throw new FormatException($"\"{name}\" must be a non-empty string");

    /// <summary>The catalog as JSON, byte for byte the same for the same content.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            // Written only when set, so a catalog for any version is byte for byte what it was before.
            if (AppVersions.Min is { } min) w.WriteNumber("minAppVersion", min);
            if (AppVersions.Max is { } max) w.WriteNumber("maxAppVersion", max);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("group", b.Group);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                w.WriteStartArray("assets");
                foreach (var a in b.Assets) w.WriteStringValue(a);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("entries");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("kind", e.Kind.ToString().ToLowerInvariant());
                w.WriteString("bundle", e.Bundle);
                w.WriteStartArray("dependencies");
                foreach (var d in e.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

/// <summary>One bundle of a catalog: its file name (its SHA-256 and ".bundle"), size, hash, the group it was built from and the asset names it holds.</summary>
public sealed record CatalogBundle(string Name, long Size, string Sha256, IReadOnlyList<string> Assets, string Group = "");

/// <summary>One key of a catalog: its kind, the bundle holding it and the other bundles it needs.</summary>
public sealed record CatalogEntry(string Key, AssetKind Kind, string Bundle, IReadOnlyList<string> Dependencies);

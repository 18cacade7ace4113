using System.Text.Json.Serialization;

namespace ContentFormat;

/// <summary>
/// The catalog file as JSON sees it (see <see cref="CatalogJsonContext"/>): what the file holds, before the checks
/// that make it a <see cref="ContentCatalog"/>. Property order is the file's order.
/// </summary>
internal sealed class CatalogFile
{
    [JsonPropertyName("format")] public int? Format { get; set; }
    [JsonPropertyName("minAppVersion"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? MinAppVersion { get; set; }
    [JsonPropertyName("maxAppVersion"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? MaxAppVersion { get; set; }
    [JsonPropertyName("bundles")] public List<Bundle?>? Bundles { get; set; }
    [JsonPropertyName("entries")] public List<Entry?>? Entries { get; set; }

    internal sealed class Bundle
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("group")] public string? Group { get; set; }
        [JsonPropertyName("size")] public long? Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
        [JsonPropertyName("assets")] public List<string?>? Assets { get; set; }

        // Written only when there is something to say, so catalogs without them keep their bytes.
        [JsonPropertyName("file"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public Sent? File { get; set; }
        [JsonPropertyName("patches"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<Patch?>? Patches { get; set; }
    }

    internal sealed class Sent
    {
        [JsonPropertyName("compression")] public string? Compression { get; set; }
        [JsonPropertyName("size")] public long? Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
    }

    internal sealed class Patch
    {
        [JsonPropertyName("from")] public string? From { get; set; }
        [JsonPropertyName("fromSize")] public long? FromSize { get; set; }
        [JsonPropertyName("size")] public long? Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
    }

    internal sealed class Entry
    {
        [JsonPropertyName("key")] public string? Key { get; set; }
        [JsonPropertyName("kind")] public string? Kind { get; set; }
        [JsonPropertyName("bundle")] public string? Bundle { get; set; }
        [JsonPropertyName("dependencies")] public List<string?>? Dependencies { get; set; }
    }
}

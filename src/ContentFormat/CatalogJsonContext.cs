using System.Text.Json.Serialization;

namespace ContentFormat;

/// <summary>
/// The catalog's JSON, generated at build time. Two-space indents and "\n" line ends: the bytes of a catalog
/// are what its signature covers, so the same content always writes the same bytes.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n", ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(CatalogFile))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext;

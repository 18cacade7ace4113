using System.Globalization;

namespace ContentBuilder;

/// <summary>What a build wrote.</summary>
public sealed record BuildSummary(string OutputFolder, ContentCatalog Catalog, string CatalogHash, long TotalBytes, bool SignatureKept)
{
    /// <summary>Source entries left out because their names begin with a dot.</summary>
    public IReadOnlyList<string> Skipped { get; init; } = [];

    /// <summary>A few lines for people: totals, then one line per bundle.</summary>
    public override string ToString()
    {
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"Built {Catalog.Entries.Count} keys in {Catalog.Bundles.Count} bundles ({TotalBytes} bytes) into {OutputFolder}"),
            $"  catalog {ContentCatalog.FileName} sha256 {CatalogHash}{(SignatureKept ? " (unchanged, signature kept)" : "")}",
        };
        foreach (var b in Catalog.Bundles)
            lines.Add(FormattableString.Invariant($"  {b.Group,-16} {b.Name}  {b.Size,10} bytes  {b.Assets.Count} keys  sent {b.SentFile.Size} bytes ({b.SentFile.Compression.ToString().ToLowerInvariant()})")
                      + string.Concat(b.Patches.Select(p => FormattableString.Invariant($"; patch from {p.FromSha256[..12]} {p.Size} bytes"))));
        return string.Join(Environment.NewLine, lines);
    }
}

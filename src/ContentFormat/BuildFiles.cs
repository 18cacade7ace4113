using System.Text.RegularExpressions;

namespace ContentFormat;

/// <summary>The files of a content build as a host keeps and sends them.</summary>
/// <remarks>
/// The catalog, its signature and check file, and the files its catalog lists. The game server checks uploads with
/// this and <see cref="ContentCatalog.Parse"/>, the reader launchers use, so it refuses exactly what a launcher would.
/// </remarks>
public static partial class BuildFiles
{
    public const string CatalogFile = ContentCatalog.FileName;
    public const string SignatureFile = ContentCatalog.SignatureFileName;
    public const string HashFile = ContentCatalog.HashFileName;
    public const string BundleFolder = ContentCatalog.BundleFolder;
    public const string PatchFolder = CatalogPatch.PatchFolder;

    [GeneratedRegex("^[0-9a-f]{64}\\.bundle(\\.zst)?$")]
    private static partial Regex SentBundleName();

    [GeneratedRegex("^[0-9a-f]{64}_[0-9a-f]{64}\\.patch$")]
    private static partial Regex PatchName();

    /// <summary>
    /// The files a host keeps for a catalog, as paths under the build ("bundles/&lt;name&gt;", the sent file where it is
    /// compressed, "patches/&lt;from&gt;_&lt;to&gt;.patch"), each with the size and SHA-256 the catalog gives.
    /// </summary>
    /// <exception cref="ContentException">The catalog is one a launcher would refuse.</exception>
    public static IReadOnlyList<(string Path, long Size, string Sha256)> Of(ReadOnlySpan<byte> catalog) => Of(ContentCatalog.Parse(catalog));

    /// <inheritdoc cref="Of(ReadOnlySpan{byte})"/>
    public static IReadOnlyList<(string Path, long Size, string Sha256)> Of(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var list = new List<(string, long, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string path, long size, string sha)
        {
            if (!seen.Add(path)) throw new ContentException($"the catalog lists {path} twice");
            list.Add((path, size, sha));
        }
        foreach (var b in catalog.Bundles)
        {
            Add(BundleFolder + "/" + b.Name, b.Size, b.Sha256);
            if (b.SentFile.Compression != BundleCompression.None) Add(b.SentFile.PathFor(b), b.SentFile.Size, b.SentFile.Sha256);
            foreach (var p in b.Patches) Add(p.PathFor(b), p.Size, p.Sha256);
        }
        return list;
    }

    /// <summary>True when <paramref name="path"/> has the form of a file a build sends (its catalog may still not list it).</summary>
    public static bool IsSentFilePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith(BundleFolder + "/", StringComparison.Ordinal) ? SentBundleName().IsMatch(path.AsSpan(BundleFolder.Length + 1))
            : path.StartsWith(PatchFolder + "/", StringComparison.Ordinal) && PatchName().IsMatch(path.AsSpan(PatchFolder.Length + 1));
    }
}

namespace ContentFormat;

/// <summary>How a bundle's file is stored on the host: as it is, or compressed.</summary>
public enum BundleCompression
{
    /// <summary>The host serves the bundle itself.</summary>
    None,
    /// <summary>The host serves a zstd frame that unpacks to the bundle.</summary>
    Zstd,
}

/// <summary>
/// The file a host sends for a bundle: its compression, size and SHA-256. A bundle stored as it is sends
/// "bundles/&lt;name&gt;"; a compressed one "bundles/&lt;name&gt;.zst".
/// </summary>
public sealed record SentFile(BundleCompression Compression, long Size, string Sha256)
{
    public const string ZstdExtension = ".zst";

    /// <summary>The path of the sent file under the build folder.</summary>
    public string PathFor(CatalogBundle bundle)
        => ContentCatalog.BundleFolder + "/" + bundle.Name + (Compression == BundleCompression.Zstd ? ZstdExtension : "");
}

/// <summary>
/// A patch to a bundle from an earlier version of it: a zstd frame compressed with the earlier bundle as its
/// reference, so only a client holding that bundle (checked by <see cref="FromSha256"/>) can apply it.
/// The host serves it as "patches/&lt;from sha256&gt;_&lt;to sha256&gt;.patch".
/// </summary>
public sealed record CatalogPatch(string FromSha256, long FromSize, long Size, string Sha256)
{
    public const string PatchFolder = "patches";
    public const string PatchExtension = ".patch";

    /// <summary>The file name of the patch from <paramref name="fromSha256"/> to <paramref name="toSha256"/>.</summary>
    public static string FileNameFor(string fromSha256, string toSha256) => fromSha256 + "_" + toSha256 + PatchExtension;

    /// <summary>The path of this patch to <paramref name="bundle"/> under the build folder.</summary>
    public string PathFor(CatalogBundle bundle) => PatchFolder + "/" + FileNameFor(FromSha256, bundle.Sha256);
}

// The per-bundle transfer fields: optional, so catalogs written before them still parse, and inside the signed bytes.
public sealed partial class ContentCatalog
{
    static CatalogBundle ReadTransfer(CatalogBundle bundle, CatalogFile.Bundle b)
    {
        SentFile? sent = null;
        if (b.File is { } f)
        {
            var text = Str(f.Compression, "compression");
            var compression = text switch
            {
                "none" => BundleCompression.None,
                "zstd" => BundleCompression.Zstd,
                _ => throw new ContentException($"bundle \"{bundle.Name}\" is sent with compression \"{text}\", which this program cannot unpack"),
            };
            sent = new SentFile(compression, Number(f.Size, "size"), Str(f.Sha256, "sha256"));
        }
        var patches = b.Patches?.Select(x => x is null
                ? throw new FormatException("a patch must be an object")
                : new CatalogPatch(Str(x.From, "from"), Number(x.FromSize, "fromSize"), Number(x.Size, "size"), Str(x.Sha256, "sha256"))).ToArray()
            ?? [];
        return bundle with { Sent = sent, Patches = patches };
    }

    static long Number(long? value, string name) => value ?? throw new FormatException($"\"{name}\" must be a number");

    static void ValidateTransfer(CatalogBundle b)
    {
        if (b.Sent is { } s)
        {
            if (!HexHash().IsMatch(s.Sha256)) throw new ContentException($"bundle \"{b.Name}\" has a malformed SHA-256 \"{s.Sha256}\" for its sent file");
            if (s.Size < 0) throw new ContentException($"bundle \"{b.Name}\" has a negative sent size");
            if (s.Compression == BundleCompression.None && (s.Size != b.Size || s.Sha256 != b.Sha256))
                throw new ContentException($"bundle \"{b.Name}\" is sent as it is but its sent file differs from it");
        }
        foreach (var p in b.Patches)
        {
            if (p is null || !HexHash().IsMatch(p.FromSha256) || !HexHash().IsMatch(p.Sha256))
                throw new ContentException($"bundle \"{b.Name}\" lists a patch with a malformed SHA-256");
            if (p.Size < 0 || p.FromSize < 0) throw new ContentException($"bundle \"{b.Name}\" lists a patch with a negative size");
            if (p.FromSha256 == b.Sha256) throw new ContentException($"bundle \"{b.Name}\" lists a patch from itself");
        }
    }

    static CatalogFile.Sent? SentFileOf(CatalogBundle b)
        => b.Sent is { } s ? new CatalogFile.Sent { Compression = s.Compression.ToString().ToLowerInvariant(), Size = s.Size, Sha256 = s.Sha256 } : null;

    static List<CatalogFile.Patch?>? PatchesOf(CatalogBundle b)
        => b.Patches.Count == 0 ? null
            : b.Patches.Select(p => (CatalogFile.Patch?)new CatalogFile.Patch { From = p.FromSha256, FromSize = p.FromSize, Size = p.Size, Sha256 = p.Sha256 }).ToList();
}

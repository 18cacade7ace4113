using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace GameServer.Releases;

/// <summary>
/// What the server needs of a content build's catalog: its signature (ECDSA P-256 over the catalog bytes, SHA-256,
/// IEEE P1363 form as base64 text, the form the content builder writes and the launcher checks) and its bundles with
/// their sizes and hashes, and the compressed files and patches sent for them. The server reads nothing else of the format.
/// </summary>
public static partial class CatalogCheck
{
    public const string CatalogFile = "catalog.json";
    public const string SignatureFile = "catalog.sig";
    public const string HashFile = "catalog.hash";
    public const string BundleFolder = "bundles";

    public const string PatchFolder = "patches";
    public const string ZstdExtension = ".zst";
    public const string PatchExtension = ".patch";

    [GeneratedRegex("^[0-9a-f]{64}\\.bundle$")]
    public static partial Regex BundleName();

    [GeneratedRegex("^[0-9a-f]{64}\\.bundle(\\.zst)?$")]
    private static partial Regex SentBundleName();

    [GeneratedRegex("^[0-9a-f]{64}_[0-9a-f]{64}\\.patch$")]
    private static partial Regex PatchName();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Hash();

    /// <summary>A P-256 public key from PEM text or base64 of its SubjectPublicKeyInfo.</summary>
    /// <exception cref="ArgumentException">Not a P-256 public key.</exception>
    public static ECDsa ImportPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value != "1.2.840.10045.3.1.7") throw new ArgumentException("the key is not on curve P-256");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new ArgumentException("the content public key is not an ECDSA P-256 public key: " + e.Message, e);
        }
    }

    public static bool Verify(byte[] catalog, string signatureText, ECDsa publicKey)
    {
        try { return publicKey.VerifyData(catalog, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256); }
        catch (FormatException) { return false; }
    }

    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The files a host sends for a verified catalog, as paths under the build ("bundles/&lt;name&gt;", the compressed
    /// "bundles/&lt;name&gt;.zst" where the catalog says a bundle is sent so, and "patches/&lt;from&gt;_&lt;to&gt;.patch"), each
    /// with the size and SHA-256 the catalog gives.
    /// </summary>
    /// <exception cref="ReleaseRefusedException">The catalog is not of the format, or an entry is unsafe or inconsistent.</exception>
    public static IReadOnlyList<(string Path, long Size, string Sha256)> Files(byte[] catalog)
    {
        try
        {
            using var doc = JsonDocument.Parse(catalog);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetInt32() != 1)
                throw new ReleaseRefusedException(422, "the catalog is not of format 1");
            var list = new List<(string, long, string)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            void Add(string path, long size, string sha)
            {
                if (size < 0 || !Hash().IsMatch(sha)) throw new ReleaseRefusedException(422, $"the catalog gives {path} a negative size or a malformed SHA-256");
                if (!seen.Add(path)) throw new ReleaseRefusedException(422, $"the catalog lists {path} twice");
                list.Add((path, size, sha));
            }
            foreach (var b in root.GetProperty("bundles").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? "";
                var sha = b.GetProperty("sha256").GetString() ?? "";
                if (!BundleName().IsMatch(name) || name != sha + ".bundle")
                    throw new ReleaseRefusedException(422, $"the catalog lists a bundle \"{name}\" that is not named by its SHA-256");
                Add(BundleFolder + "/" + name, b.GetProperty("size").GetInt64(), sha);
                if (b.TryGetProperty("file", out var sent) && sent.GetProperty("compression").GetString() == "zstd")
                    Add(BundleFolder + "/" + name + ZstdExtension, sent.GetProperty("size").GetInt64(), sent.GetProperty("sha256").GetString() ?? "");
                if (b.TryGetProperty("patches", out var patches))
                    foreach (var p in patches.EnumerateArray())
                    {
                        var from = p.GetProperty("from").GetString() ?? "";
                        if (!Hash().IsMatch(from)) throw new ReleaseRefusedException(422, $"bundle {name} lists a patch from \"{from}\", which is not a SHA-256");
                        Add(PatchFolder + "/" + from + "_" + sha + PatchExtension, p.GetProperty("size").GetInt64(), p.GetProperty("sha256").GetString() ?? "");
                    }
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new ReleaseRefusedException(422, "the catalog is malformed: " + e.Message);
        }
    }

    /// <summary>True when <paramref name="path"/> has the form of a file a build sends (its catalog may still not list it).</summary>
    public static bool IsSentFilePath(string path)
        => path.StartsWith(BundleFolder + "/", StringComparison.Ordinal) ? SentBundleName().IsMatch(path[(BundleFolder.Length + 1)..])
            : path.StartsWith(PatchFolder + "/", StringComparison.Ordinal) && PatchName().IsMatch(path[(PatchFolder.Length + 1)..]);
}

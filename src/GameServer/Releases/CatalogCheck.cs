using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace GameServer.Releases;

/// <summary>
/// What the server needs of a content build's catalog: its signature (ECDSA P-256 over the catalog bytes, SHA-256,
/// IEEE P1363 form as base64 text, the form the content builder writes and the launcher checks) and its bundles with
/// their sizes and hashes. The server reads nothing else of the format.
/// </summary>
public static partial class CatalogCheck
{
    public const string CatalogFile = "catalog.json";
    public const string SignatureFile = "catalog.sig";
    public const string HashFile = "catalog.hash";
    public const string BundleFolder = "bundles";

    [GeneratedRegex("^[0-9a-f]{64}\\.bundle$")]
    public static partial Regex BundleName();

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

    /// <summary>The bundles a verified catalog lists: name, size and SHA-256.</summary>
    /// <exception cref="ReleaseRefusal">The catalog is not of the format, or a bundle entry is unsafe or inconsistent.</exception>
    public static IReadOnlyList<(string Name, long Size, string Sha256)> Bundles(byte[] catalog)
    {
        try
        {
            using var doc = JsonDocument.Parse(catalog);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetInt32() != 1)
                throw new ReleaseRefusal(422, "the catalog is not of format 1");
            var list = new List<(string, long, string)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in root.GetProperty("bundles").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? "";
                var sha = b.GetProperty("sha256").GetString() ?? "";
                var size = b.GetProperty("size").GetInt64();
                if (!BundleName().IsMatch(name) || name != sha + ".bundle" || size < 0)
                    throw new ReleaseRefusal(422, $"the catalog lists a bundle \"{name}\" that is not named by its SHA-256 or has a negative size");
                if (!seen.Add(name)) throw new ReleaseRefusal(422, $"the catalog lists bundle {name} twice");
                list.Add((name, size, sha));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new ReleaseRefusal(422, "the catalog is malformed: " + e.Message);
        }
    }
}

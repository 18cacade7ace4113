using System.Security.Cryptography;

namespace ContentFormat;

/// <summary>
/// ECDSA P-256 signatures over catalog bytes (SHA-256, IEEE P1363 form, stored as base64 text). The private key
/// stays with whoever builds the content; the program only ever holds the public key.
/// </summary>
public static class ContentSigning
{
    const string k_P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>A new key pair as PEM texts: the private key (PKCS#8) and the public key (SubjectPublicKeyInfo).</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) GenerateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Reads a P-256 private key from PEM text.</summary>
    /// <exception cref="ContentException">Not a PEM private key of curve P-256.</exception>
    public static ECDsa ImportPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        { key.Dispose(); throw new ContentException("the key file does not hold an ECDSA private key in PEM form: " + e.Message, e); }
        try { _ = key.ExportParameters(includePrivateParameters: true); }
        catch (CryptographicException e) { key.Dispose(); throw new ContentException("the key file holds a public key, not a private key", e); }
        RequireP256(key);
        return key;
    }

    /// <summary>Reads a P-256 public key from PEM text or from base64 of its SubjectPublicKeyInfo.</summary>
    /// <exception cref="ContentException">Not a public key of curve P-256.</exception>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
        { key.Dispose(); throw new ContentException("the configured public key is not an ECDSA public key: " + e.Message, e); }
        RequireP256(key);
        return key;
    }

    static void RequireP256(ECDsa key)
    {
        var oid = key.ExportParameters(false).Curve.Oid?.Value;
        if (oid != k_P256Oid) { key.Dispose(); throw new ContentException("the key is not on curve P-256"); }
    }

    /// <summary>Signs <paramref name="data"/>; the result is the text of a signature file.</summary>
    public static string Sign(ReadOnlySpan<byte> data, ECDsa privateKey)
        => Convert.ToBase64String(privateKey.SignData(data, HashAlgorithmName.SHA256)) + "\n";

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, ECDsa publicKey)
    {
        byte[] sig;
        try { sig = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return false; }
        return publicKey.VerifyData(data, sig, HashAlgorithmName.SHA256);
    }
}

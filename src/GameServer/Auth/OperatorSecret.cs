using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GameServer.Auth;

/// <summary>
/// The operator's password or token, held only as a PBKDF2-SHA256 hash in the text form
/// "pbkdf2-sha256$iterations$salt$hash" (base64). The clear text is never kept, shown or logged.
/// </summary>
public sealed class OperatorSecret
{
    public const string Prefix = "pbkdf2-sha256$";
    public const int DefaultIterations = 600_000;
    readonly int m_Iterations;
    readonly byte[] m_Salt;
    readonly byte[] m_Hash;

    OperatorSecret(int iterations, byte[] salt, byte[] hash)
    {
        m_Iterations = iterations;
        m_Salt = salt;
        m_Hash = hash;
        Stamp = Convert.ToHexStringLower(SHA256.HashData([.. salt, .. hash])[..16]);
    }

    /// <summary>
    /// Names this secret without revealing it: a login cookie carries it, and a server started with another secret
    /// refuses the cookie.
    /// </summary>
    public string Stamp { get; }

    /// <summary>The hash text of <paramref name="secret"/> with a new random salt.</summary>
    public static string Hash(string secret, int iterations = DefaultIterations) => HashWith(secret, iterations, RandomNumberGenerator.GetBytes(16));

    static string HashWith(string secret, int iterations, byte[] salt)
    {
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{Prefix}{iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>From a setting: a hash text as <see cref="Hash"/> makes, or a clear secret that is hashed here and dropped.</summary>
    /// <exception cref="ArgumentException">A hash text that does not read, or a secret shorter than 12 characters.</exception>
    public static OperatorSecret FromSetting(string text)
    {
        text = text.Trim();
        if (!text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            if (text.Length < 12) throw new ArgumentException("the operator password or token must have at least 12 characters");
            // A fixed salt for a clear setting, so that instances given the same password name it alike (the hash
            // is held in memory only).
            text = HashWith(text, DefaultIterations, SHA256.HashData("Gravelorn.GameServer operator secret"u8)[..16]);
        }
        var parts = text[Prefix.Length..].Split('$');
        try
        {
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1000)
                throw new FormatException("expected pbkdf2-sha256$<iterations of at least 1000>$<salt>$<hash>");
            return new OperatorSecret(iterations, Convert.FromBase64String(parts[1]), Convert.FromBase64String(parts[2]));
        }
        catch (FormatException e) { throw new ArgumentException("the operator password hash does not read: " + e.Message, e); }
    }

    /// <summary>True when <paramref name="attempt"/> is the secret (compared in constant time).</summary>
    public bool Matches(string attempt)
    {
        var got = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(attempt), m_Salt, m_Iterations, HashAlgorithmName.SHA256, m_Hash.Length);
        return CryptographicOperations.FixedTimeEquals(got, m_Hash);
    }
}

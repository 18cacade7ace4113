
namespace ContentBuilder;

/// <summary>Makes and reads the signing key files. The private key belongs outside any repository.</summary>
public static class KeyFiles
{
    /// <summary>Writes a new P-256 key pair: the private key (PKCS#8 PEM, owner-only on Unix) and the public key (PEM).</summary>
    /// <exception cref="BuildException">A file exists (and <paramref name="overwrite"/> is false) or cannot be written.</exception>
    public static void Generate(string privateKeyPath, string publicKeyPath, bool overwrite = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(privateKeyPath);
        ArgumentException.ThrowIfNullOrEmpty(publicKeyPath);
        if (Path.GetFullPath(privateKeyPath) == Path.GetFullPath(publicKeyPath))
            throw new BuildException("the private and the public key need two different files");
        foreach (var p in new[] { privateKeyPath, publicKeyPath })
            if (!overwrite && File.Exists(p)) throw new BuildException($"{p} exists already; refusing to overwrite a key (use --force)");
        var (priv, pub) = ContentSigning.GenerateKeyPair();
        try
        {
            foreach (var p in new[] { privateKeyPath, publicKeyPath })
                if (Path.GetDirectoryName(Path.GetFullPath(p)) is { } dir) Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(privateKeyPath, options)) w.Write(priv + "\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privateKeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(publicKeyPath, pub + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write the key files: {e.Message}", e);
        }
    }

    /// <summary>Reads the private key for signing.</summary>
    /// <exception cref="BuildException">The file is missing or holds no P-256 private key.</exception>
    public static System.Security.Cryptography.ECDsa ReadPrivateKey(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new BuildException("no key file was given (--key <private key file>)");
        if (!File.Exists(path)) throw new BuildException($"key file not found: {path} (make a key pair with the keygen command)");
        try { return ContentSigning.ImportPrivateKey(File.ReadAllText(path)); }
        catch (ContentException e) { throw new BuildException($"{path}: {e.Message}", e); }
        catch (IOException e) { throw new BuildException($"cannot read the key file {path}: {e.Message}", e); }
    }

    /// <summary>Stops unless the private key at <paramref name="privateKeyPath"/> is the other half of the public key at <paramref name="publicKeyPath"/>.</summary>
    /// <remarks>A launcher trusts only its own public key: content signed with another key would be refused on every device.</remarks>
    /// <exception cref="BuildException">Either file does not read, or the two do not belong together; the message says what to do.</exception>
    public static void CheckPair(string privateKeyPath, string publicKeyPath)
    {
        using var priv = ReadPrivateKey(privateKeyPath);
        if (!File.Exists(publicKeyPath)) throw new BuildException($"public key not found: {publicKeyPath} (the project's public key, which its launcher settings name)");
        System.Security.Cryptography.ECDsa pub;
        try { pub = ContentSigning.ImportPublicKey(File.ReadAllText(publicKeyPath)); }
        catch (ContentException e) { throw new BuildException($"{publicKeyPath}: {e.Message}", e); }
        using (pub)
        {
            if (priv.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(pub.ExportSubjectPublicKeyInfo())) return;
        }
        throw new BuildException($"the key {privateKeyPath} does not match the public key {publicKeyPath}, so launchers would refuse this content. "
            + "Use the private key that belongs to that public key; or, to change the key on purpose, make a new pair with keygen --force "
            + "and ship the new public key with the launcher (launchers that have the old one refuse content signed with the new).");
    }
}

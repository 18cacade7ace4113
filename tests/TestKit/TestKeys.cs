using ContentBuilder;

namespace TestKit;

/// <summary>A signing key pair made for this test run, in a temp folder; never a key from the repository.</summary>
public sealed class TestKeys : IDisposable
{
    // The shared pair goes when the assembly's tests have run: its private key must not stay in the temp folder.
    static readonly Lazy<TestKeys> s_Shared = new(() =>
    {
        var keys = new TestKeys();
        TestRun.KeepUntilTheEnd(keys);
        return keys;
    });
    readonly TempFolder m_Folder = new("gravelorn-keys");

    public TestKeys()
    {
        PrivateKeyPath = m_Folder["content-private.pem"];
        PublicKeyPath = m_Folder["content-public.pem"];
        KeyFiles.Generate(PrivateKeyPath, PublicKeyPath);
        PublicKeyPem = File.ReadAllText(PublicKeyPath);
    }

    /// <summary>One pair shared by every test of the process.</summary>
    public static TestKeys Shared => s_Shared.Value;

    public string PrivateKeyPath { get; }
    public string PublicKeyPath { get; }
    public string PublicKeyPem { get; }

    /// <summary>Removes the key files (the shared pair stays for the run).</summary>
    public void Dispose() => m_Folder.Dispose();
}

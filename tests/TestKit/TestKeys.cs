using ContentBuilder;

namespace TestKit;

/// <summary>A signing key pair made for this test run, in a temp folder; never a key from the repository.</summary>
public sealed class TestKeys : IDisposable
{
    // The shared pair lasts the run, outside the temp folder, and goes when the assembly's tests have run.
    static readonly Lazy<TestKeys> s_Shared = new(() =>
    {
        var keys = new TestKeys(TestRun.KeptFolder);
        TestRun.KeepUntilTheEnd(keys);
        return keys;
    });
    readonly TempFolder m_Folder;

    public TestKeys() : this(Path.GetTempPath()) { }

    TestKeys(string parent)
    {
        m_Folder = new TempFolder("gravelorn-keys", parent);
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

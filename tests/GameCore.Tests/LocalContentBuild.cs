using TestKit;
using Engine;

namespace GameCore.Tests;

/// <summary>
/// A signed content build made with the shared test kit, used as the built-in content of the content system
/// (no server needed), with a download cache of its own. Kept for the whole test run.
/// </summary>
public sealed class LocalContentBuild : IDisposable
{
    readonly BuiltContent m_Built;
    readonly TempFolder m_Cache = new("gamecore-cache", TestRun.KeptFolder);

    public LocalContentBuild(TestContent content)
    {
        m_Built = content.Build(parent: TestRun.KeptFolder);
        TestRun.KeepUntilTheEnd(this);
    }

    public string Folder => m_Built.Folder;

    public void Dispose()
    {
        m_Built.Dispose();
        m_Cache.Dispose();
    }

    /// <summary>Points the content system at this build, starting it afresh.</summary>
    public void Use() => Content.Configure(new ContentSettings { BuiltInFolder = m_Built.Folder, PublicKey = m_Built.Keys.PublicKeyPem, CacheFolder = m_Cache.Path });
}

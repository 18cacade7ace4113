using ContentBuilder;
using Engine;

namespace GameCore.Tests;

/// <summary>
/// A small signed content build in a temporary folder, used as the built-in content of the content system
/// (no server needed). Files are given by path inside the source: "group/Name.template.json", "group/Text.txt".
/// </summary>
public sealed class LocalContentBuild
{
    public string Folder { get; }
    public string PublicKey { get; }
    readonly string m_Cache;

    public LocalContentBuild(IReadOnlyDictionary<string, string> files)
    {
        var root = Path.Combine(Path.GetTempPath(), "gc-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(root, "src");
        Folder = Path.Combine(root, "out");
        m_Cache = Path.Combine(root, "cache");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var (priv, pub) = ContentSigning.GenerateKeyPair();
        var keyFile = Path.Combine(root, "private.pem");
        File.WriteAllText(keyFile, priv);
        ContentBuild.Build(source, Folder, keyFile);
        File.Delete(keyFile);
        PublicKey = pub;
    }

    /// <summary>Points the content system at this build, starting it afresh.</summary>
    public void Use() => Content.Configure(new ContentSettings { BuiltInFolder = Folder, PublicKey = PublicKey, CacheFolder = m_Cache });

    /// <summary>A template document with one object of the given name.</summary>
    public static string Template(string name) => $$"""{ "name": "{{name}}", "objects": [ { "name": "{{name}}" } ] }""";

    /// <summary>A scene document with one root object of the given name.</summary>
    public static string SceneDoc(string name, string rootName) => $$"""{ "name": "{{name}}", "objects": [ { "name": "{{rootName}}" } ] }""";
}

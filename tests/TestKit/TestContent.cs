using System.Text;
using ContentBuilder;
using Engine;

namespace TestKit;

/// <summary>
/// A small content source made in a few lines and built (signed with <see cref="TestKeys"/>) into a build folder:
/// <code>
/// using var build = new TestContent()
///     .Text("greeting", "hello", group: "base")
///     .Template("Hero", TestContent.TemplateJson("Hero", objects: 3), group: "chars")
///     .DependsOn("chars", "base")
///     .Build();
/// </code>
/// </summary>
public sealed class TestContent
{
    readonly List<(string Group, string File, byte[] Bytes)> m_Files = new();
    readonly Dictionary<string, List<string>> m_Dependencies = new(StringComparer.Ordinal);

    /// <summary>A text asset (also any file: the bytes are stored as given).</summary>
    public TestContent Text(string key, string text, string group = "main") => Bytes(key, Encoding.UTF8.GetBytes(text), group);

    /// <summary>A text asset holding raw bytes.</summary>
    public TestContent Bytes(string key, byte[] bytes, string group = "main")
    {
        m_Files.Add((group, key, bytes));
        return this;
    }

    /// <summary>A template document under <paramref name="key"/>.</summary>
    public TestContent Template(string key, string json, string group = "main")
    {
        m_Files.Add((group, key + ".template.json", Encoding.UTF8.GetBytes(json)));
        return this;
    }

    /// <summary>A scene document under <paramref name="key"/>.</summary>
    public TestContent Scene(string key, string json, string group = "main")
    {
        m_Files.Add((group, key + ".scene.json", Encoding.UTF8.GetBytes(json)));
        return this;
    }

    /// <summary>Keys of <paramref name="group"/> also need the bundles of <paramref name="dependencies"/>.</summary>
    public TestContent DependsOn(string group, params string[] dependencies)
    {
        if (!m_Dependencies.TryGetValue(group, out var list)) m_Dependencies[group] = list = new();
        list.AddRange(dependencies);
        return this;
    }

    /// <summary>Writes the source into <paramref name="sourceFolder"/> (for builder tests).</summary>
    public void WriteSource(string sourceFolder)
    {
        foreach (var (group, file, bytes) in m_Files)
        {
            var path = Path.Combine(sourceFolder, group, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        foreach (var (group, deps) in m_Dependencies)
        {
            Directory.CreateDirectory(Path.Combine(sourceFolder, group));
            File.WriteAllText(Path.Combine(sourceFolder, group, ContentBuild.GroupFileName),
                "{\"dependencies\": [" + string.Join(", ", deps.Select(d => "\"" + d + "\"")) + "]}");
        }
    }

    /// <summary>Builds into a new temp folder, or one under <paramref name="parent"/> (deleted when the result is disposed).</summary>
    public BuiltContent Build(TestKeys? keys = null, BuildOptions? options = null, string? parent = null)
    {
        keys ??= TestKeys.Shared;
        var folder = new TempFolder("gravelorn-build", parent ?? Path.GetTempPath());
        var source = folder["source"];
        WriteSource(source);
        var summary = ContentBuild.Build(source, folder["build"], keys.PrivateKeyPath, options);
        return new BuiltContent(folder, summary, keys, options);
    }

    /// <summary>
    /// A template document: a root called <paramref name="name"/> with <paramref name="objects"/> − 1 children (so
    /// <paramref name="objects"/> scene objects), the root carrying <paramref name="componentType"/> when given.
    /// </summary>
    public static string TemplateJson(string name, int objects = 1, string? componentType = null)
    {
        var children = string.Join(",", Enumerable.Range(1, Math.Max(0, objects - 1)).Select(i => $"{{\"name\": \"{name}_{i}\", \"transform\": {{\"position\": [{i}, 0, 0]}}}}"));
        var comps = componentType is null ? "" : $", \"components\": [{{\"type\": \"{componentType}\"}}]";
        return $"{{\"name\": \"{name}\", \"objects\": [{{\"name\": \"{name}\"{comps}, \"children\": [{children}]}}]}}";
    }

    /// <summary>A scene document named <paramref name="name"/> with the given root object names.</summary>
    public static string SceneJson(string name, params string[] roots)
        => $"{{\"name\": \"{name}\", \"objects\": [{string.Join(",", roots.Select(r => $"{{\"name\": \"{r}\"}}"))}]}}";
}

/// <summary>A signed content build in a temp folder.</summary>
public sealed class BuiltContent(TempFolder folder, BuildSummary summary, TestKeys keys, BuildOptions? options = null) : IDisposable
{
    /// <summary>The build folder (catalog.json, catalog.sig, catalog.hash, bundles/, patches/).</summary>
    public string Folder { get; } = summary.OutputFolder;
    public BuildSummary Summary { get; private set; } = summary;
    public ContentCatalog Catalog => Summary.Catalog;
    public TestKeys Keys { get; } = keys;

    /// <summary>The SHA-256 of the signed catalog's bytes: the name the cache and the trial know it by.</summary>
    public string CatalogHash => ContentCatalog.HashOf(File.ReadAllBytes(Path.Combine(Folder, ContentCatalog.FileName)));

    /// <summary>The bundle that holds <paramref name="key"/>.</summary>
    public CatalogBundle BundleOf(string key) => Catalog.FindBundle(Catalog.Find(key)!.Bundle)!;

    /// <summary>
    /// Builds <paramref name="next"/> into the same folder, as a later build of the same game: the earlier bundles
    /// stay and the new ones get patches from them.
    /// </summary>
    public BuiltContent Rebuild(TestContent next)
    {
        var src = folder["source-" + Guid.NewGuid().ToString("N")[..8]];
        next.WriteSource(src);
        Summary = ContentBuild.Build(src, Folder, Keys.PrivateKeyPath, options);
        return this;
    }

    /// <summary>The file the host sends for the bundle that holds <paramref name="key"/>.</summary>
    public string SentPath(string key) => Path.Combine(Folder, BundleOf(key).SentFile.PathFor(BundleOf(key)));

    /// <summary>The file of the bundle that holds <paramref name="key"/>.</summary>
    public string BundlePath(string key) => Path.Combine(Folder, ContentCatalog.BundleFolder, BundleOf(key).Name);

    /// <summary>Copies the build to <paramref name="target"/> (as a program's built-in build).</summary>
    public void CopyTo(string target)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>Re-signs the catalog after <paramref name="change"/> edited its text: a catalog that verifies but says what the test wants.</summary>
    public void ResignCatalog(Func<string, string> change)
    {
        var path = Path.Combine(Folder, ContentCatalog.FileName);
        var bytes = Encoding.UTF8.GetBytes(change(File.ReadAllText(path)));
        File.WriteAllBytes(path, bytes);
        using var key = KeyFiles.ReadPrivateKey(Keys.PrivateKeyPath);
        File.WriteAllText(Path.Combine(Folder, ContentCatalog.SignatureFileName), ContentSigning.Sign(bytes, key));
        File.WriteAllText(Path.Combine(Folder, ContentCatalog.HashFileName), ContentCatalog.HashOf(bytes) + "\n");
        // A change that still makes a catalog is what the client will see; one that does not leaves the summary as built.
        try { Summary = Summary with { Catalog = ContentCatalog.Parse(bytes) }; }
        catch (ContentException) { }
    }

    public void Dispose() => folder.Dispose();
}

using System.Text;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Turns a content source folder into a content build.
/// <para>
/// Source: every folder directly under the source root is a group and becomes one bundle. Inside a group (its
/// subfolders included) "Name.template.json" is the template "Name", "Name.scene.json" the scene "Name", and
/// any other file a text asset whose key is its file name ("GameCore.dll"). An optional "group.json"
/// (<c>{"dependencies": ["otherGroup"]}</c>) names groups whose bundles its keys also need. Files whose name
/// starts with a dot are skipped. Keys are unique across the source.
/// </para>
/// <para>
/// Output: "catalog.json", "catalog.sig", "catalog.hash" and "bundles/&lt;sha256&gt;.bundle". The same source gives the
/// same catalog and bundles byte for byte; ECDSA signatures differ from one signing to the next, so a rebuild into the
/// same folder keeps the existing signature when the catalog is unchanged.
/// </para>
/// </summary>
public static class ContentBuild
{
    public const string GroupFileName = "group.json";
    const string k_Template = ".template.json";
    const string k_Scene = ".scene.json";

    sealed record SourceAsset(string Key, AssetKind Kind, string File, byte[] Bytes);
    sealed record Group(string Name, List<SourceAsset> Assets, List<string> Dependencies);

    /// <summary>
    /// Builds <paramref name="sourceFolder"/> into <paramref name="outputFolder"/>, signing with the private key file;
    /// <paramref name="extraFiles"/> (such as a game's modules, <see cref="GameModules"/>) go in as text assets beside the source's own.
    /// </summary>
    /// <exception cref="BuildException">The source is broken (unparsable document, duplicate key, unknown group) or the key file is missing.</exception>
    public static BuildSummary Build(string sourceFolder, string outputFolder, string keyFile, IReadOnlyList<ExtraFile>? extraFiles = null)
    {
        if (string.IsNullOrEmpty(sourceFolder) || !Directory.Exists(sourceFolder)) throw new BuildException($"source folder not found: {sourceFolder}");
        if (string.IsNullOrEmpty(outputFolder)) throw new BuildException("no output folder was given");
        var source = Path.GetFullPath(sourceFolder);
        var output = Path.GetFullPath(outputFolder);
        if (output == source || output.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException($"the output folder {output} must not lie inside the source folder");
        using var key = KeyFiles.ReadPrivateKey(keyFile);

        var groups = ReadGroups(source, extraFiles ?? []);
        var bundleOf = new Dictionary<string, (CatalogBundle Bundle, byte[] Bytes)>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            var assets = g.Assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
            var bytes = BundleFile.Write(assets.Select(a => (a.Key, a.Bytes)).ToList());
            var sha = ContentCatalog.HashOf(bytes);
            bundleOf[g.Name] = (new CatalogBundle(ContentCatalog.BundleNameFor(sha), bytes.LongLength, sha, assets.Select(a => a.Key).ToArray(), g.Name), bytes);
        }
        var entries = new List<CatalogEntry>();
        foreach (var g in groups)
        {
            var deps = DependencyClosure(g, groups).Select(n => bundleOf[n].Bundle.Name).ToArray();
            foreach (var a in g.Assets) entries.Add(new CatalogEntry(a.Key, a.Kind, bundleOf[g.Name].Bundle.Name, deps));
        }
        entries.Sort((x, y) => string.CompareOrdinal(x.Key, y.Key));
        var catalog = new ContentCatalog(groups.Select(g => bundleOf[g.Name].Bundle), entries);
        var catalogBytes = catalog.ToBytes();
        var hash = ContentCatalog.HashOf(catalogBytes);

        try
        {
            var bundleDir = Path.Combine(output, ContentCatalog.BundleFolder);
            Directory.CreateDirectory(bundleDir);
            foreach (var (bundle, bytes) in bundleOf.Values)
            {
                var path = Path.Combine(bundleDir, bundle.Name);
                if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && ContentCatalog.HashOf(File.ReadAllBytes(path)) == bundle.Sha256) continue;
                WriteAtomic(path, bytes);
            }
            var catPath = Path.Combine(output, ContentCatalog.FileName);
            var sigPath = Path.Combine(output, ContentCatalog.SignatureFileName);
            bool kept = false;
            if (File.Exists(catPath) && File.Exists(sigPath) && File.ReadAllBytes(catPath).AsSpan().SequenceEqual(catalogBytes))
            {
                using var pub = System.Security.Cryptography.ECDsa.Create(key.ExportParameters(false));
                kept = ContentSigning.Verify(catalogBytes, File.ReadAllText(sigPath), pub);
            }
            if (!kept)
            {
                // Catalog and signature before the check file: a client that sees the new hash finds the new pair.
                WriteAtomic(sigPath, Encoding.ASCII.GetBytes(ContentSigning.Sign(catalogBytes, key)));
                WriteAtomic(catPath, catalogBytes);
            }
            WriteAtomic(Path.Combine(output, ContentCatalog.HashFileName), Encoding.ASCII.GetBytes(hash + "\n"));
            return new BuildSummary(output, catalog, hash, bundleOf.Values.Sum(b => b.Bytes.LongLength), kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write the build into {output}: {e.Message}", e);
        }
    }

    static void WriteAtomic(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    static List<Group> ReadGroups(string source, IReadOnlyList<ExtraFile> extraFiles)
    {
        var stray = Directory.EnumerateFiles(source).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal).FirstOrDefault();
        if (stray is not null) throw new BuildException($"{stray}: files belong inside a group folder (each folder under the source is one bundle)");
        var groups = new List<Group>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories(source).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            var group = new Group(name, new(), ReadGroupFile(Path.Combine(dir, GroupFileName)));
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
                .Where(f => Path.GetRelativePath(dir, f) != GroupFileName)
                .Order(StringComparer.Ordinal);
            foreach (var file in files)
            {
                var fileName = Path.GetFileName(file);
                var (key, kind) = fileName.EndsWith(k_Template, StringComparison.Ordinal) ? (fileName[..^k_Template.Length], AssetKind.Template)
                    : fileName.EndsWith(k_Scene, StringComparison.Ordinal) ? (fileName[..^k_Scene.Length], AssetKind.Scene)
                    : (fileName, AssetKind.Text);
                if (key.Length == 0) throw new BuildException($"{file}: the file name gives an empty key");
                if (keys.TryGetValue(key, out var other)) throw new BuildException($"duplicate key \"{key}\": {other} and {file}");
                keys[key] = file;
                var bytes = File.ReadAllBytes(file);
                if (kind != AssetKind.Text) CheckDocument(file, bytes, kind);
                group.Assets.Add(new SourceAsset(key, kind, file, bytes));
            }
            if (group.Assets.Count > 0) groups.Add(group);
        }
        foreach (var extra in extraFiles)
        {
            if (keys.TryGetValue(extra.Key, out var other)) throw new BuildException($"duplicate key \"{extra.Key}\": {other} and {extra.Path}");
            keys[extra.Key] = extra.Path;
            var group = groups.Find(g => g.Name == extra.Group);
            if (group is null) groups.Add(group = new Group(extra.Group, new(), new()));
            group.Assets.Add(new SourceAsset(extra.Key, AssetKind.Text, extra.Path, File.ReadAllBytes(extra.Path)));
        }
        if (groups.Count == 0) throw new BuildException($"{source} holds no content: add a group folder with files");
        var names = groups.Select(g => g.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var g in groups)
            foreach (var d in g.Dependencies)
                if (!names.Contains(d)) throw new BuildException($"group \"{g.Name}\" depends on \"{d}\", which is not a group with content");
        return groups;
    }

    static List<string> ReadGroupFile(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildException($"{path}: must be a JSON object");
            if (!doc.RootElement.TryGetProperty("dependencies", out var deps)) return new();
            if (deps.ValueKind != JsonValueKind.Array) throw new BuildException($"{path}: \"dependencies\" must be an array of group names");
            return deps.EnumerateArray().Select(d => d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new BuildException($"{path}: \"dependencies\" must hold group names")).ToList();
        }
        catch (JsonException e) { throw new BuildException($"{path}: not valid JSON: {e.Message}", e); }
    }

    static void CheckDocument(string file, byte[] bytes, AssetKind kind)
    {
        SceneDocument doc;
        try { doc = SceneDocument.Parse(new UTF8Encoding(false).GetString(bytes)); }
        catch (DocumentException e) { throw new BuildException($"{file}: {e.Message}", e); }
        if (kind == AssetKind.Template && !doc.RootNames.Any()) throw new BuildException($"{file}: a template document needs one object");
    }

    static IEnumerable<string> DependencyClosure(Group g, List<Group> groups)
    {
        var byName = groups.ToDictionary(x => x.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal) { g.Name };
        var order = new List<string>();
        void Visit(Group x)
        {
            foreach (var d in x.Dependencies)
                if (seen.Add(d)) { order.Add(d); Visit(byName[d]); }
        }
        Visit(g);
        return order;
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Documents;

namespace ContentBuilder;

/// <summary>
/// Turns a content source folder into a content build.
/// <para>
/// Source: every folder directly under the source root is a group and becomes one bundle. Inside a group (its
/// subfolders included) "Name.template.json" is the template "Name", "Name.scene.json" the scene "Name", and
/// any other file a text asset whose key is its file name ("GameCore.dll"). An optional "group.json"
/// (<c>{"dependencies": ["otherGroup"]}</c>) names groups whose bundles its keys also need. Files whose name
/// starts with a dot (".gitkeep", "..txt") are skipped and named in <see cref="BuildSummary.Skipped"/>, for the caller
/// to warn about. Keys are unique across the source. Files are streamed into the bundles, hashed on the way, so
/// their size is bounded by what the player can load (<see cref="MaxAssetBytes"/>), not by memory.
/// </para>
/// <para>
/// Output: "catalog.json", "catalog.sig", "catalog.hash" and "bundles/&lt;sha256&gt;.bundle", and what a host sends
/// for them: "bundles/&lt;sha256&gt;.bundle.zst" (zstd, for each bundle that shrinks) and
/// "patches/&lt;from&gt;_&lt;to&gt;.patch" from each earlier version of a bundle in the folder's <see cref="BuildHistory"/>
/// (when smaller than the compressed whole). Earlier bundles stay in "bundles/". The same source gives the
/// same catalog and bundles byte for byte; ECDSA signatures differ from one signing to the next, so a rebuild into the
/// same folder keeps the existing signature when the catalog is unchanged.
/// </para>
/// </summary>
public static class ContentBuild
{
    public const string GroupFileName = "group.json";
    const string k_Template = ".template.json";
    const string k_Scene = ".scene.json";

    /// <summary>The largest asset the player can load (it reads an asset into one array).</summary>
    public static long MaxAssetBytes { get; internal set; } = Array.MaxLength;

    /// <summary>The largest bundle that is compressed and patched (both work in memory); larger ones are sent as they are.</summary>
    public const long MaxPackedBytes = 512L * 1024 * 1024;

    sealed record SourceAsset(string Key, AssetKind Kind, string File, long Length);
    sealed record Group(string Name, List<SourceAsset> Assets, List<string> Dependencies);

    /// <summary>
    /// Builds <paramref name="sourceFolder"/> into <paramref name="outputFolder"/>, signing with the private key file. The
    /// catalog is stamped, inside what is signed, with the installed version codes it is for (<see cref="BuildOptions.AppVersions"/>; default any); <see cref="BuildOptions.ExtraFiles"/> (such as a game's modules, <see cref="GameModules"/>) go in as text
    /// assets beside the source's own.
    /// </summary>
    /// <exception cref="BuildException">The source is broken (unparsable document, duplicate key, unknown group) or the key file is missing.</exception>
    public static BuildSummary Build(string sourceFolder, string outputFolder, string keyFile, BuildOptions? options = null)
    {
        options ??= new BuildOptions();
        if (options.PatchHistory < 0) throw new BuildException("the patch history cannot be negative");
        if (options.AppVersions is { Min: { } lo, Max: { } hi } && lo > hi) throw new BuildException($"the app version range {options.AppVersions} is empty: the minimum is above the maximum");
        if (string.IsNullOrEmpty(sourceFolder) || !Directory.Exists(sourceFolder)) throw new BuildException($"source folder not found: {sourceFolder}");
        if (string.IsNullOrEmpty(outputFolder)) throw new BuildException("no output folder was given");
        var source = Path.GetFullPath(sourceFolder);
        var output = Path.GetFullPath(outputFolder);
        if (output == source || output.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException($"the output folder {output} must not lie inside the source folder");
        using var key = KeyFiles.ReadPrivateKey(keyFile);

        var skipped = new List<string>();
        var groups = ReadGroups(source, skipped, options.ExtraFiles ?? []);
        var history = BuildHistory.Read(output);
        try
        {
            var bundleDir = Path.Combine(output, ContentCatalog.BundleFolder);
            Directory.CreateDirectory(bundleDir);
            var bundleOf = new Dictionary<string, CatalogBundle>(StringComparer.Ordinal);
            foreach (var g in groups)
            {
                var assets = g.Assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
                bundleOf[g.Name] = WriteBundle(bundleDir, g.Name, assets);
            }
            // What a host sends for each bundle: compressed, and patches from its earlier versions.
            foreach (var (group, packed) in Pack(bundleOf, history, output, options))
            {
                bundleOf[group] = packed.Bundle;
                WriteSent(output, packed);
            }
            var entries = new List<CatalogEntry>();
            foreach (var g in groups)
            {
                var deps = DependencyClosure(g, groups).Select(n => bundleOf[n].Name).ToArray();
                foreach (var a in g.Assets) entries.Add(new CatalogEntry(a.Key, a.Kind, bundleOf[g.Name].Name, deps));
            }
            entries.Sort((x, y) => string.CompareOrdinal(x.Key, y.Key));
            var catalog = new ContentCatalog(groups.Select(g => bundleOf[g.Name]), entries, options.AppVersions);
            var catalogBytes = catalog.ToBytes();
            var hash = ContentCatalog.HashOf(catalogBytes);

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
            foreach (var bundle in bundleOf.Values) history.Record(bundle.Group, bundle.Sha256, options.PatchHistory);
            WriteAtomic(Path.Combine(output, BuildHistory.FileName), history.ToBytes());
            return new BuildSummary(output, catalog, hash, bundleOf.Values.Sum(b => b.Size), kept) { Skipped = skipped };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write the build into {output}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Streams the assets into a bundle file, hashing on the way, and names it after its hash. A bundle that is
    /// already there with the same bytes is left alone.
    /// </summary>
    static CatalogBundle WriteBundle(string bundleDir, string group, List<SourceAsset> assets)
    {
        var tmp = Path.Combine(bundleDir, "." + group + ".bundle.tmp");
        string sha; long size;
        using (var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        using (var outFile = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            var sink = new HashingStream(outFile, hasher);
            BundleFile.WriteIndex(sink, assets.Select(a => (a.Key, a.Length)).ToList());
            foreach (var a in assets)
            {
                using var input = OpenSource(a.File);
                input.CopyTo(sink, 1 << 16);
                if (input.Length != a.Length) throw new BuildException($"{a.File} changed while the build read it");
            }
            sink.Flush();
            size = outFile.Length;
            sha = Convert.ToHexStringLower(hasher.GetHashAndReset());
        }
        var path = Path.Combine(bundleDir, ContentCatalog.BundleNameFor(sha));
        if (File.Exists(path) && new FileInfo(path).Length == size && HashOfFile(path) == sha) File.Delete(tmp);
        else File.Move(tmp, path, overwrite: true);
        return new CatalogBundle(ContentCatalog.BundleNameFor(sha), size, sha, assets.Select(a => a.Key).ToArray(), group);
    }

    static string HashOfFile(string path)
    {
        using var f = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }

    static FileStream OpenSource(string file)
    {
        try { return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException($"cannot read {file}: {e.Message}", e); }
    }

    /// <summary>Passes writes on to a file and to a running hash.</summary>
    sealed class HashingStream(Stream inner, IncrementalHash hash) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.AppendData(buffer);
            inner.Write(buffer);
        }
    }

    sealed record Packed(CatalogBundle Bundle, byte[]? Compressed, List<(CatalogPatch Patch, byte[] Bytes)> Patches);

    /// <summary>Compresses each bundle and makes its patches from the earlier versions still in the build folder.</summary>
    static Dictionary<string, Packed> Pack(Dictionary<string, CatalogBundle> bundles, BuildHistory history, string output, BuildOptions options)
    {
        var result = new Dictionary<string, Packed>(StringComparer.Ordinal);
        foreach (var (group, bundle) in bundles)
        {
            // Packing works in memory; a bundle too large for that is sent as it is.
            if (bundle.Size > MaxPackedBytes) continue;
            var bytes = File.ReadAllBytes(Path.Combine(output, ContentCatalog.BundleFolder, bundle.Name));
            var zst = BundlePacking.Compress(bytes, options.CompressionLevel);
            // A file that does not shrink is sent as it is.
            byte[]? compressed = zst.LongLength < bytes.LongLength ? zst : null;
            var sent = compressed is null
                ? new SentFile(BundleCompression.None, bytes.LongLength, bundle.Sha256)
                : new SentFile(BundleCompression.Zstd, compressed.LongLength, ContentCatalog.HashOf(compressed));
            var patches = new List<(CatalogPatch, byte[])>();
            foreach (var earlier in history.Earlier(group, bundle.Sha256).Take(options.PatchHistory))
            {
                var path = Path.Combine(output, ContentCatalog.BundleFolder, ContentCatalog.BundleNameFor(earlier));
                if (!File.Exists(path)) continue;
                var from = File.ReadAllBytes(path);
                if (ContentCatalog.HashOf(from) != earlier) continue;
                var patch = BundlePacking.MakePatch(from, bytes, options.CompressionLevel);
                if (patch.LongLength < sent.Size)
                    patches.Add((new CatalogPatch(earlier, from.LongLength, patch.LongLength, ContentCatalog.HashOf(patch)), patch));
            }
            result[group] = new Packed(bundle with { Sent = sent, Patches = patches.Select(p => p.Item1).ToArray() }, compressed, patches);
        }
        return result;
    }

    static void WriteSent(string output, Packed packed)
    {
        if (packed.Compressed is { } zst) WriteIfChanged(Path.Combine(output, packed.Bundle.SentFile.PathFor(packed.Bundle)), zst);
        foreach (var (patch, bytes) in packed.Patches)
        {
            Directory.CreateDirectory(Path.Combine(output, CatalogPatch.PatchFolder));
            WriteIfChanged(Path.Combine(output, patch.PathFor(packed.Bundle)), bytes);
        }
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        WriteAtomic(path, bytes);
    }

    static void WriteAtomic(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    static List<Group> ReadGroups(string source, List<string> skipped, IReadOnlyList<ExtraFile> extraFiles)
    {
        var stray = Directory.EnumerateFiles(source).Where(f => !Skip(f, skipped)).Order(StringComparer.Ordinal).FirstOrDefault();
        if (stray is not null) throw new BuildException($"{stray}: files belong inside a group folder (each folder under the source is one bundle)");
        var groups = new List<Group>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories(source).Where(d => !Skip(d, skipped)).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            var group = new Group(name, new(), ReadGroupFile(Path.Combine(dir, GroupFileName)));
            foreach (var file in GroupFiles(dir, skipped).Where(f => Path.GetRelativePath(dir, f) != GroupFileName).Order(StringComparer.Ordinal))
            {
                var fileName = Path.GetFileName(file);
                var (key, kind) = fileName.EndsWith(k_Template, StringComparison.Ordinal) ? (fileName[..^k_Template.Length], AssetKind.Template)
                    : fileName.EndsWith(k_Scene, StringComparison.Ordinal) ? (fileName[..^k_Scene.Length], AssetKind.Scene)
                    : (fileName, AssetKind.Text);
                if (key.Length == 0) throw new BuildException($"{file}: the file name gives an empty key");
                if (keys.TryGetValue(key, out var other)) throw new BuildException($"duplicate key \"{key}\": {other} and {file}");
                keys[key] = file;
                long length = new FileInfo(file).Length;
                if (length > MaxAssetBytes)
                    throw new BuildException(string.Create(CultureInfo.InvariantCulture, $"{file}: {length} bytes is more than an asset can hold ({MaxAssetBytes} bytes); split it"));
                if (kind != AssetKind.Text) CheckDocument(file, kind);
                group.Assets.Add(new SourceAsset(key, kind, file, length));
            }
            if (group.Assets.Count > 0) groups.Add(group);
        }
        foreach (var extra in extraFiles)
        {
            if (keys.TryGetValue(extra.Key, out var other)) throw new BuildException($"duplicate key \"{extra.Key}\": {other} and {extra.Path}");
            keys[extra.Key] = extra.Path;
            var group = groups.Find(g => g.Name == extra.Group);
            if (group is null) groups.Add(group = new Group(extra.Group, new(), new()));
            var info = new FileInfo(extra.Path);
            if (!info.Exists) throw new BuildException($"{extra.Path}: not found");
            if (info.Length > MaxAssetBytes)
                throw new BuildException(string.Create(CultureInfo.InvariantCulture, $"{extra.Path}: {info.Length} bytes is more than an asset can hold ({MaxAssetBytes} bytes)"));
            group.Assets.Add(new SourceAsset(extra.Key, AssetKind.Text, extra.Path, info.Length));
        }
        if (groups.Count == 0) throw new BuildException($"{source} holds no content: add a group folder with files");
        var names = groups.Select(g => g.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var g in groups)
            foreach (var d in g.Dependencies)
                if (!names.Contains(d)) throw new BuildException($"group \"{g.Name}\" depends on \"{d}\", which is not a group with content");
        return groups;
    }

    /// <summary>The files of a group folder, below any depth, without the dot-named ones (recorded in <paramref name="skipped"/>).</summary>
    static IEnumerable<string> GroupFiles(string dir, List<string> skipped)
    {
        foreach (var f in Directory.EnumerateFiles(dir))
            if (!Skip(f, skipped)) yield return f;
        foreach (var d in Directory.EnumerateDirectories(dir))
            if (!Skip(d, skipped))
                foreach (var f in GroupFiles(d, skipped)) yield return f;
    }

    /// <summary>
    /// Whether a source entry is left out: names beginning with a dot are (and recorded). A name that is not valid
    /// UTF-8 cannot become a key and is refused: the system shows it with U+FFFD in place of the bad bytes.
    /// </summary>
    static bool Skip(string path, List<string> skipped)
    {
        var name = Path.GetFileName(path);
        if (name.Contains('\uFFFD', StringComparison.Ordinal))
            throw new BuildException($"{path}: the name is not valid UTF-8 (shown with \uFFFD for the bad bytes); rename it");
        if (!name.StartsWith('.')) return false;
        skipped.Add(path);
        return true;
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

    static void CheckDocument(string file, AssetKind kind)
    {
        SceneDocument doc;
        string text;
        try { text = File.ReadAllText(file, new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException($"cannot read {file}: {e.Message}", e); }
        try { doc = SceneDocument.Parse(text); }
        catch (DocumentException e) { throw new BuildException($"{file}: {e.Message}", e); }
        if (kind == AssetKind.Template && !doc.RootNames.Any()) throw new BuildException($"{file}: a template document needs one object");
    }

    static List<string> DependencyClosure(Group g, List<Group> groups)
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

/*
 * Small content sources are written to a temporary folder, built with ContentBuild.Build, and the
 * files it leaves are compared with the catalog it returns. The tests cover grouping,
 * repeatability, signatures, compression, patches, the app version range, and the sources, keys
 * and options a build must refuse. A source is always written before its build, and tests about
 * rebuilding reuse one output folder, because what is already there decides whether a signature is
 * kept or a patch is made. Apart from the test about key files, builds sign with the shared test
 * key, whose public half verifies the result.
 */
using System.Text;
using ContentBuilder;
using TestKit;
using Engine;

namespace ContentBuilder.Tests;

public class BuildTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-builder");

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Four keys in two groups, where "scenes" depends on "code"; the first test expects both the
    /// counts and that dependency in the catalog.
    /// </summary>
    static TestContent Sample() => new TestContent()
        .Text("GameCore.dll", "module bytes", group: "code")
        .Template("HotCodePrefab", TestContent.TemplateJson("HotCodePrefab", 2), group: "code")
        .Scene("Game", TestContent.SceneJson("Game", "Root"), group: "scenes")
        .Text("notes.txt", "n", group: "scenes")
        .DependsOn("scenes", "code");

    [Fact]
    public void A_build_groups_bundles_as_the_source_says_and_is_byte_for_byte_repeatable()
    {
        Sample().WriteSource(m_Temp["src"]);
        var first = ContentBuild.Build(m_Temp["src"], m_Temp["a"], TestKeys.Shared.PrivateKeyPath);
        var second = ContentBuild.Build(m_Temp["src"], m_Temp["b"], TestKeys.Shared.PrivateKeyPath);

        // This fixes the order of the bundles too, which the lines below rely on: index 0 is
        // "code" and index 1 is "scenes".
        Assert.Equal(["code", "scenes"], first.Catalog.Bundles.Select(b => b.Group));
        var game = first.Catalog.Find("Game")!;
        Assert.Equal((AssetKind.Scene, first.Catalog.Bundles[1].Name), (game.Kind, game.Bundle));
        Assert.Equal([first.Catalog.Bundles[0].Name], game.Dependencies);
        Assert.Equal(AssetKind.Template, first.Catalog.Find("HotCodePrefab")!.Kind);
        Assert.Contains("4 keys in 2 bundles", first.ToString());

        foreach (var file in Directory.EnumerateFiles(m_Temp["a"], "*", SearchOption.AllDirectories))
        {
            var twin = Path.Combine(m_Temp["b"], Path.GetRelativePath(m_Temp["a"], file));
            // ECDSA signatures normally contain a random part, so two builds of the same catalog
            // may sign it differently. They are verified against the public key below instead of
            // being compared.
            if (file.EndsWith(".sig", StringComparison.Ordinal)) continue;
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(twin));
        }
        using var pub = ContentSigning.ImportPublicKey(TestKeys.Shared.PublicKeyPem);
        // One catalog's bytes serve for both signatures, since the loop above has shown the two
        // catalogs to be equal.
        var catalogBytes = File.ReadAllBytes(Path.Combine(m_Temp["a"], "catalog.json"));
        foreach (var dir in new[] { "a", "b" })
            Assert.True(ContentSigning.Verify(catalogBytes, File.ReadAllText(Path.Combine(m_Temp[dir], "catalog.sig")), pub));
        Assert.Equal(first.CatalogHash + "\n", File.ReadAllText(Path.Combine(m_Temp["a"], "catalog.hash")));

        // Rebuilding into the same folder leaves every file as it was, the signature included.
        var sig = File.ReadAllText(Path.Combine(m_Temp["a"], "catalog.sig"));
        // The same text afterwards shows that the old signature was kept because the catalog had
        // not changed, not merely that a new valid one was written.
        Assert.True(ContentBuild.Build(m_Temp["src"], m_Temp["a"], TestKeys.Shared.PrivateKeyPath).SignatureKept);
        Assert.Equal(sig, File.ReadAllText(Path.Combine(m_Temp["a"], "catalog.sig")));
    }

    /// <summary>
    /// Each row is a source written as path=text entries separated by "|", then a piece of the
    /// expected message. For example "g/a.txt=1|h/a.txt=2" makes two files in groups g and h that
    /// claim the same key.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "g/Bad.template.json=not json", "not valid JSON" },
        { "g/Empty.template.json={\"objects\": []}", "needs one object" },
        { "g/a.txt=1|h/a.txt=2", "duplicate key \"a.txt\"" },
        { "stray.txt=1", "inside a group folder" },
        { "g/a.txt=1|g/group.json={\"dependencies\": [\"nope\"]}", "depends on \"nope\"" },
        { "", "holds no content" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_source_is_refused_with_the_file_and_the_reason(string files, string expected)
    {
        // Made even when the row lists no files, so the last case is an empty source folder and
        // not a missing one.
        Directory.CreateDirectory(m_Temp["src"]);
        foreach (var entry in files.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first "=" only, so the text may contain more of them.
            var (path, text) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            Directory.CreateDirectory(Path.GetDirectoryName(m_Temp["src/" + path])!);
            File.WriteAllText(m_Temp["src/" + path], text);
        }
        var e = Assert.Throws<BuildException>(() => ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath));
        Assert.Contains(expected, e.Message);
        // A refused build must not leave a catalog that could be taken for a finished one.
        Assert.False(File.Exists(m_Temp["out/catalog.json"]));
    }

    [Fact]
    public void Key_files_are_made_on_request_never_overwritten_and_required_for_a_build()
    {
        Sample().WriteSource(m_Temp["src"]);
        var missing = Assert.Throws<BuildException>(() => ContentBuild.Build(m_Temp["src"], m_Temp["out"], m_Temp["none.pem"]));
        Assert.Contains("key file not found", missing.Message);

        KeyFiles.Generate(m_Temp["k/private.pem"], m_Temp["k/public.pem"]);
        // The public path is new here, so an existing private key is enough on its own to stop the
        // generation.
        Assert.Contains("refusing to overwrite", Assert.Throws<BuildException>(() => KeyFiles.Generate(m_Temp["k/private.pem"], m_Temp["k/other.pem"])).Message);
        // The private key may be read and written by its owner alone; Windows has no Unix file
        // modes to check.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_Temp["k/private.pem"]));
        Assert.Contains("public key, not a private key",
            Assert.Throws<BuildException>(() => ContentBuild.Build(m_Temp["src"], m_Temp["out"], m_Temp["k/public.pem"])).Message);
        ContentBuild.Build(m_Temp["src"], m_Temp["out"], m_Temp["k/private.pem"]);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(m_Temp["k/public.pem"]), StringComparison.Ordinal);
        Assert.True(Encoding.ASCII.GetString(File.ReadAllBytes(m_Temp["out/catalog.sig"])).Trim().Length > 40);
    }

    /// <summary>
    /// Versions differ only in the last line of a long, repetitive text, so "data" compresses well
    /// and a patch between versions is tiny. "noise" is the same in every version and too random to
    /// shrink.
    /// </summary>
    static TestContent Sheet(int version) => new TestContent()
        .Text("sheet", string.Concat(Enumerable.Range(0, 4000).Select(i => $"row {i}: value {i * 7 % 13}\n")) + $"version {version}\n", group: "data")
        .Bytes("noise", RandomBytes(64), group: "tiny");

    static byte[] RandomBytes(int count)
    {
        var b = new byte[count];
        // The fixed seed gives the same bytes at each call, which keeps the "tiny" bundle
        // unchanged across versions.
        new Random(9).NextBytes(b);
        return b;
    }

    [Fact]
    public void Bundles_are_compressed_unless_they_do_not_shrink_and_the_sent_files_unpack_to_them()
    {
        Sheet(1).WriteSource(m_Temp["src"]);
        var catalog = ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath).Catalog;
        var data = catalog.Bundles.Single(b => b.Group == "data");
        var tiny = catalog.Bundles.Single(b => b.Group == "tiny");

        Assert.Equal(BundleCompression.Zstd, data.SentFile.Compression);
        var sent = File.ReadAllBytes(Path.Combine(m_Temp["out"], data.SentFile.PathFor(data)));
        // The sent file's size and hash describe the compressed bytes as they travel; unpacking
        // them must give the plain bundle stored under its own name.
        Assert.Equal((data.SentFile.Size, data.SentFile.Sha256), (sent.LongLength, ContentCatalog.HashOf(sent)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Temp["out"], "bundles", data.Name)), new ZstdSharp.Decompressor().Unwrap(sent).ToArray());
        // When compression does not help, the bundle itself is what is sent, with its own size and
        // hash, and no .zst file is written beside it.
        Assert.Equal(new SentFile(BundleCompression.None, tiny.Size, tiny.Sha256), tiny.SentFile);
        Assert.False(File.Exists(Path.Combine(m_Temp["out"], "bundles", tiny.Name + ".zst")));
        Assert.Contains("outside 1 to 22", Assert.Throws<BuildException>(() =>
            ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath, new BuildOptions { CompressionLevel = 0 })).Message);
    }

    /// <summary>
    /// Four versions are built in a row and the last catalog is examined. A history of 3 gives
    /// patches from versions 1, 2 and 3, a history of 1 only from version 3, and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 3 })]
    [InlineData(0, new int[0])]
    public void A_rebuild_into_the_same_folder_patches_each_changed_bundle_from_the_earlier_versions_it_keeps(int history, int[] patchedFrom)
    {
        var options = new BuildOptions { PatchHistory = history };
        var shas = new List<string>();
        BuildSummary summary = null!;
        for (int v = 1; v <= 4; v++)
        {
            var src = m_Temp[$"src{v}"];
            Sheet(v).WriteSource(src);
            summary = ContentBuild.Build(src, m_Temp["out"], TestKeys.Shared.PrivateKeyPath, options);
            shas.Add(summary.Catalog.Bundles.Single(b => b.Group == "data").Sha256);
        }
        var data = summary.Catalog.Bundles.Single(b => b.Group == "data");
        // Patches are listed from the newest earlier version to the oldest, hence the reversal:
        // for a history of 3 the expected hashes are shas[2], shas[1], shas[0].
        Assert.Equal(patchedFrom.Reverse().Select(v => shas[v - 1]), data.Patches.Select(p => p.FromSha256));
        // An unchanged bundle keeps its hash, so there is nothing to patch.
        Assert.Empty(summary.Catalog.Bundles.Single(b => b.Group == "tiny").Patches);
        foreach (var p in data.Patches)
        {
            // The earlier bundle must still be in the output folder, under the name derived from
            // its hash.
            var from = File.ReadAllBytes(Path.Combine(m_Temp["out"], "bundles", ContentCatalog.BundleNameFor(p.FromSha256)));
            var bytes = File.ReadAllBytes(Path.Combine(m_Temp["out"], p.PathFor(data)));
            Assert.Equal((p.Size, p.Sha256, p.FromSize), (bytes.LongLength, ContentCatalog.HashOf(bytes), from.LongLength));
            Assert.True(p.Size < data.SentFile.Size / 10, $"patch of {p.Size} bytes beside {data.SentFile.Size}");
            using var d = new ZstdSharp.Decompressor();
            // A patch is Zstandard data compressed with the old bundle as its dictionary, so it
            // unpacks only with those exact bytes loaded first. The result must hash to the new
            // bundle.
            d.LoadDictionary(from);
            Assert.Equal(ContentCatalog.HashOf(d.Unwrap(bytes)), data.Sha256);
        }
    }

    /// <summary>
    /// Either end of the range may be left open. With neither given, the catalog's JSON must not
    /// mention the range at all, not even as null.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(3, null, true)]
    [InlineData(3, 5, true)]
    [InlineData(null, 5, true)]
    public void The_app_version_range_is_stamped_inside_the_signed_catalog_only_when_given(int? min, int? max, bool written)
    {
        Sample().WriteSource(m_Temp["src"]);
        var summary = ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath, new BuildOptions { AppVersions = new AppVersionRange(min, max) });
        var bytes = File.ReadAllBytes(m_Temp["out/catalog.json"]);
        using var pub = System.Security.Cryptography.ECDsa.Create();
        pub.ImportFromPem(TestKeys.Shared.PublicKeyPem);
        // Verifying the same bytes that are parsed below shows that the range is covered by the
        // signature.
        Assert.True(ContentSigning.Verify(bytes, File.ReadAllText(m_Temp["out/catalog.sig"]), pub));
        Assert.Equal(new AppVersionRange(min, max), ContentCatalog.Parse(bytes).AppVersions);
        Assert.Equal(written, Encoding.UTF8.GetString(bytes).Contains("AppVersion", StringComparison.Ordinal));
        Assert.Equal(summary.Catalog.AppVersions, ContentCatalog.Parse(bytes).AppVersions);
    }

    [Fact]
    public void An_empty_app_version_range_is_refused()
    {
        Sample().WriteSource(m_Temp["src"]);
        // The minimum of 5 lies above the maximum of 3, so no app version could satisfy the range.
        var e = Assert.Throws<BuildException>(() => ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath, new BuildOptions { AppVersions = new AppVersionRange(5, 3) }));
        Assert.Contains("empty", e.Message);
    }
}

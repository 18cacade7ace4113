/*
 * Runs the builder's command line in-process and checks its exit code and text: 2 for a refused
 * command line, 1 for a build that fails, 0 for success. Run captures both writers, Write lays out
 * source files in the temp folder, and Build turns that folder's src into out with the shared test
 * key. A test therefore writes its sources first, calls Build, and then looks at the code, the
 * text or the files under out. One test lowers the static ContentBuild.MaxAssetBytes, which
 * Dispose puts back.
 */
using System.Runtime.InteropServices;
using System.Text;
using ContentBuilder;
using TestKit;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>The builder as a program: what it says on bad input and on odd sources, and its exit codes.</summary>
public class CommandLineTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-builder-cli");

    public void Dispose()
    {
        // The limit is static, so a value lowered by one test would outlive this instance and make
        // later builds in the same process refuse ordinary files.
        ContentBuild.MaxAssetBytes = Array.MaxLength;
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A new command root is made over two new writers, so the returned text belongs to this call
    /// alone. The error writer goes both to the root and to Run, so messages from either end up in
    /// Error.
    /// </summary>
    static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter(); var error = new StringWriter();
        int code = ContentBuilderCli.Run(ContentBuilderCli.CreateRoot(output, error), args, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Missing folders are made first, because File.WriteAllText does not create them. The full
    /// path is returned so that a test can look for it in a warning.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = m_Temp[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    (int, string, string) Build() => Run("build", m_Temp["src"], m_Temp["out"], "--key", TestKeys.Shared.PrivateKeyPath);

    [Theory]
    [InlineData(new string[0], "error: Required command was not provided.")]
    [InlineData(new[] { "build", "src" }, "error: Option '--key' is required.")]
    [InlineData(new[] { "deploy" }, "error: Unrecognized command or argument 'deploy'")]
    [InlineData(new[] { "publish", "build" }, "error: Option '--server' is required.")]
    [InlineData(new[] { "publish", "build", "--server", "http://127.0.0.1:1", "--token", "t" }, "error: the token is not taken on the command line")]
    [InlineData(new[] { "publish", "build", "--server", "127.0.0.1:1", "--token-file", "/nonexistent/token" }, "error: publish needs --server with an http or https address")]
    [InlineData(new[] { "publish", "build", "--server", "http://127.0.0.1:1", "--token-file", "/nonexistent/token" }, "error: cannot read the token file /nonexistent/token")]
    [InlineData(new[] { "build", "src", "out", "--key", "k", "--level", "30" }, "error: --level takes 1 to 22, not 30")]
    [InlineData(new[] { "build", "src", "out", "--key", "k", "--patch-history", "-1" }, "error: --patch-history cannot be negative")]
    [InlineData(new[] { "build", "src", "out", "--key", "k", "--min-app-version", "5", "--max-app-version", "3" }, "error: --min-app-version 5 is above --max-app-version 3")]
    [InlineData(new[] { "build", "no-such-source", "out", "--key", "k" }, "error: source folder: there is no folder ")]
    public void Bad_command_lines_get_an_error_line_and_exit_code_2(string[] args, string line)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(line, error);
        Assert.Contains("Try 'ContentBuilder --help'", error);
    }

    [Fact]
    public void Dot_named_files_and_folders_are_left_out_with_a_warning_each()
    {
        Write("src/game/notes.txt", "kept");
        var dotFile = Write("src/game/..txt", "left out");
        var gitkeep = Write("src/game/sub/.gitkeep", "");
        Write("src/game/.cache/inside.txt", "left out");
        var (code, output, error) = Build();

        Assert.Equal(0, code);
        // Of the four files written only notes.txt counts. "..txt" is skipped for its leading dot
        // although it also has an extension.
        Assert.Contains("1 keys in 1 bundles", output);
        foreach (var skipped in new[] { dotFile, gitkeep, m_Temp["src/game/.cache"] })
            Assert.Contains($"warning: skipped {skipped}: names beginning with a dot are not content", error);
        // A skipped folder is reported by its own path, and the files inside it get no warning of
        // their own.
        Assert.DoesNotContain("inside.txt", error);
    }

    /// <summary>
    /// The path is passed as bytes because a string would be encoded on the way and could not carry
    /// an invalid sequence. The array must end in a zero byte, and the descriptor returned,
    /// negative on failure, must be closed by the caller.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int creat(byte[] path, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int unlink(byte[] path);

    [LinuxFact]
    public void A_file_name_that_is_not_utf8_is_refused_with_a_clear_error()
    {
        // This also makes src/game, which must exist before creat can put a file there.
        Write("src/game/fine.txt", "x");
        // The bytes 0xFF and 0xFE occur in no valid UTF-8 text, so the name cannot be decoded. The
        // last 0 ends the string for libc.
        var name = Encoding.UTF8.GetBytes(m_Temp["src/game/bad-"]).Concat(new byte[] { 0xFF, 0xFE, (byte)'.', (byte)'t', 0 }).ToArray();
        // C# has no octal literals, so the mode is parsed in base 8: 644 becomes 420, read and
        // write for the owner and read for others.
        int fd = creat(name, Convert.ToInt32("644", 8));
        Assert.True(fd >= 0, "could not make the test file");
        _ = close(fd);

        try
        {
            var (code, _, error) = Build();
            Assert.Equal(1, code);
            Assert.Contains("error: ", error);
            Assert.Contains("is not valid UTF-8", error);
        }
        finally { _ = unlink(name); } // a name .NET cannot spell, so the folder's clean-up could not remove it
    }

    [Fact]
    public void A_file_larger_than_an_asset_can_hold_is_refused_and_large_files_stream_through()
    {
        // Streaming: a file far larger than the copy buffer arrives whole and hashed.
        var big = new byte[3 << 20];
        // The fixed seed gives the same bytes on each run, and random data makes a lost or swapped
        // chunk show up in the comparison.
        new Random(7).NextBytes(big);
        Directory.CreateDirectory(m_Temp["src/game"]);
        File.WriteAllBytes(m_Temp["src/game/big.bin"], big);
        Assert.Equal(0, Build().Item1);
        var catalog = ContentCatalog.Parse(File.ReadAllBytes(m_Temp["out/catalog.json"]));
        var bundle = Path.Combine(m_Temp["out"], ContentCatalog.BundleFolder, catalog.Bundles[0].Name);
        Assert.Equal(big, BundleFile.ReadAsset(bundle, "big.bin"));
        // The catalog's hash covers the whole bundle file as it lies on disk, not the asset inside
        // it.
        Assert.Equal(catalog.Bundles[0].Sha256, ContentCatalog.HashOf(File.ReadAllBytes(bundle)));

        // 3 << 20 is 3145728, so the limit becomes 3145727 and the source that has just built is
        // now one byte too large. It must be lowered after the first build, which has to succeed.
        ContentBuild.MaxAssetBytes = big.Length - 1;
        var (code, _, error) = Build();
        Assert.Equal(1, code);
        Assert.Contains($"error: {m_Temp["src/game/big.bin"]}: 3145728 bytes is more than an asset can hold", error);
    }
}

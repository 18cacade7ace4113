/*
 * Covers boots whose content cannot be used: damaged downloads, a build without the game module,
 * and a public key that does not match or cannot be read. The boot tests serve a build, cause the
 * fault, load the launch scene and wait for a log line or tip, and two of them then recover by a
 * new start or a retry. The last test calls LauncherProgram.KeyProblem directly and needs no
 * scene.
 */
using System.Security.Cryptography;
using TestKit;
using Engine;

namespace BuildInApp.Tests.boot;

/// <summary>What the boot shows and logs when a download fails or the content key is wrong.</summary>
public class ContentFaultBootTests : LaunchTest
{
    /// <summary>
    /// Non-null once the hot code prefab is instantiated, so null after a fault means the game code
    /// was not reached.
    /// </summary>
    static GameObject? Carrier => GameObject.Find("StartUIRoot")!.Transform.Find("LaunchScreen/HotCodePrefab(Clone)")?.GameObject;

    /// <summary>
    /// Takes a copy under the lock, so tests can search and index it while the log keeps growing.
    /// </summary>
    List<(string Text, LogType Type)> Lines() { lock (Log) return Log.Select(l => (l.Text, l.Type)).ToList(); }

    [Fact]
    public void After_a_failed_download_the_next_start_downloads_the_update_again_with_the_bar()
    {
        var (remote, builtIn) = Builds(false);
        Serve(remote, builtIn);
        // Every bundle fails in this run: with one fault only, another key's fetch of the same bundle may still bring
        // it, and the catalog would rightly be complete by the next start.
        Server!.FailNext(new ServerFault.WrongBytes(), "bundles/");
        LoadLaunchScene();
        RunUntil(() => Logged("下载失败！"));
        var lines = Lines();
        int partLine = lines.FindIndex(l => l.Text == "下载失败！");
        // The reason must be the very next log line after the failure message, which is why the
        // index is used and not a search.
        Assert.StartsWith("download failed: ", lines[partLine + 1].Text);
        Assert.Contains("wrong bytes", lines[partLine + 1].Text);

        StartAgain();
        Server.Fault = null;
        // The new start is given the same server, built-in content and keys, so only what the
        // failed run left behind can affect it.
        UseContent(Server.Url, builtIn, remote.Keys, timeoutSeconds: 5);
        LoadLaunchScene();
        RunUntil(() => Carrier is not null);
        // A failed download must not leave the catalog counted as up to date, or the missing
        // bundles would not be fetched.
        Assert.False(Logged("dont need update catalogs"));
        Assert.True(Logged("下载完成 OnFinishCall"));
        Assert.True(Find("ProSlider/Txt_full").ActiveSelf);
    }

    [Fact]
    public void With_no_content_to_run_the_tip_says_so_and_retry_takes_a_build_the_server_has_since()
    {
        // A proper build that merely lacks the game module: the server answers well, yet there is
        // nothing to run.
        using var nothingToRun = new TestContent().Text("notes.txt", "no game here").Build();
        using var game = GameContent().Build();
        Serve(nothingToRun, Temp["builtin-none"]);
        LoadLaunchScene();
        // Read before the tip is shown, because the same panel serves both messages and its title
        // is overwritten.
        var networkTitle = Find("UI_Tip/Title").GetComponent<Label>()!.Text;
        RunUntil(() => Shown("UI_Tip"));
        Assert.Equal("没有可运行的游戏内容", Find("UI_Tip/Title").GetComponent<Label>()!.Text);
        Assert.Contains(Lines(), l => l.Type == LogType.Error && l.Text.StartsWith("no game content to run: neither the download cache nor the built-in content holds the game module", StringComparison.Ordinal));
        Assert.False(Logged("AfterHotUpdate"));

        // Copying into the folder being served makes the game build available without restarting
        // the server; the retry must find it.
        game.CopyTo(nothingToRun.Folder);
        Press("UI_Tip/m_BtnTautology");
        RunUntil(() => Carrier is not null);
        Assert.False(Shown("UI_Tip"));
        Assert.Equal(networkTitle, Find("UI_Tip/Title").GetComponent<Label>()!.Text); // the panel is the no-network tip's again
    }

    [Fact]
    public void With_a_wrong_public_key_the_launch_screen_says_there_is_no_content_and_the_reason_reaches_the_log()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        // The build stays signed as before while the configured key changes, so the signature
        // check is what fails.
        using var otherKeys = new TestKeys();
        UseContent(Server!.Url, builtIn, otherKeys, timeoutSeconds: 5);
        LoadLaunchScene();
        RunUntil(() => Lines().Any(l => l.Type == LogType.Error && l.Text.StartsWith("no game content to run: [Content] ", StringComparison.Ordinal)
            && l.Text.Contains("does not verify against the configured public key", StringComparison.Ordinal)));
        Assert.True(GameObject.Find("StartUIRoot")!.Transform.Find("LaunchScreen/UI_Tip")!.GameObject.ActiveSelf);
        Assert.Contains(Lines(), l => l.Type == LogType.Error && l.Text.StartsWith("[Content] ", StringComparison.Ordinal)
            && l.Text.Contains("does not verify against the configured public key", StringComparison.Ordinal));
        Assert.Null(Carrier);
    }

    /// <summary>
    /// Pairs a key text with a part of the expected problem, or null when the key must be accepted.
    /// The P-384 key is well formed but on the wrong curve.
    /// </summary>
    public static TheoryData<string, string?> Keys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new()
        {
            { "not a key at all", "is not an ECDSA public key" },
            { p384.ExportSubjectPublicKeyInfoPem(), "not on curve P-256" },
            { TestKeys.Shared.PublicKeyPem, null },
            { other.ExportSubjectPublicKeyInfoPem(), null }, // another P-256 key reads: only the signatures tell
        };
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_public_key_that_cannot_be_read_is_named_at_start(string key, string? expected)
    {
        var problem = LauncherProgram.KeyProblem(key);
        if (expected is null) { Assert.Null(problem); return; }
        Assert.StartsWith("The content public key cannot be read", problem);
        Assert.Contains(expected, problem);
    }
}

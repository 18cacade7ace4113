/*
 * Drives the release and build commands in-process and compares exit codes, messages and the
 * server's state. The instance method Run writes the token file, adds the server and token options
 * and returns the code with both texts trimmed. The long test publishes two builds and then takes
 * one channel through a chain of commands, so each step depends on the state left by those before
 * it. Code 0 means done, 1 a refusal by the server or a failed build, and 2 a command line that
 * cannot be used.
 */
using ContentBuilder;
using TestKit;

namespace ContentBuilder.Tests;

/// <summary>"release ..." against a real release server: a pipeline's whole release without a browser.</summary>
public sealed class ReleaseCommandTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-release-cli");

    public void Dispose() => m_Temp.Dispose();

    (int Code, string Out, string Error) Run(ReleaseServer server, params string[] args)
    {
        // The file is written on each call, so tests need not prepare it. Its newline must be
        // trimmed by the reader for the password to match.
        File.WriteAllText(m_Temp["token"], ReleaseServer.Password + "\n");
        var output = new StringWriter(); var error = new StringWriter();
        // Task.Run moves the command to a pool thread, away from any synchronization context of
        // the test, so asynchronous work inside it need not resume on the thread that is blocked
        // here. GetResult rethrows a failure as it is, not wrapped in an AggregateException.
        int code = Task.Run(() => ContentBuilderCli.Run(ContentBuilderCli.CreateRoot(output, error), [.. args, "--server", server.BaseUrl, "--token-file", m_Temp["token"]], error)).GetAwaiter().GetResult();
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    [Fact]
    public async Task A_channel_a_roll_out_its_share_its_end_a_roll_back_a_note_and_the_app_info_each_take_one_command()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var one = new TestContent().Text("a", "one").Build();
        using var two = new TestContent().Text("a", "two").Build();
        // The order matters: the first folder published becomes build 1 and the second build 2,
        // and the commands below name them by these numbers.
        await server.PublishAsync(one.Folder);
        await server.PublishAsync(two.Folder);

        // No platform is passed, and the replies show that platform 1 is then used.
        Assert.Equal((0, "made the channel production (platform 1) on build 1", ""), Run(server, "release", "channel", "create", "--channel", "production", "--build", "1"));
        Assert.Equal((0, "started a roll-out of build 2 to 10 % of production (platform 1)", ""), Run(server, "release", "rollout", "start", "--channel", "production", "--build", "2", "--percent", "10"));
        // The roll-out at 10 % is still running, so a second start is refused even for the same
        // build. Changing its share is a command of its own, which the next step uses. A refusal
        // gives code 1, with the HTTP status in the text.
        Assert.Equal((1, "", "error: the server refused (409): a roll-out of build 2 to 10 % of production is running; change its share, finish it or stop it before starting another"),
            Run(server, "release", "rollout", "start", "--channel", "production", "--build", "2", "--percent", "50"));
        Assert.Equal(0, Run(server, "release", "rollout", "share", "--channel", "production", "--percent", "50").Code);
        // Only the steps are passed, so the 60 minutes and 100 trials in the reply are filled in
        // for the caller. Steps may be parted by a comma, as here, or by a space, as in the
        // refused plan below.
        Assert.Equal((0, "set the staged plan of production (platform 1): 50, 100 %, each step after 60 min and 100 healthy trials", ""),
            Run(server, "release", "rollout", "plan", "--channel", "production", "--steps", "50, 100"));
        // The message names only the step that breaks the range: 50 is accepted as a share, 150 is
        // not.
        Assert.Equal((1, "", "error: the server refused (400): the staged plan's steps: \"150\" is not a share from 1 to 100 %"),
            Run(server, "release", "rollout", "plan", "--channel", "production", "--steps", "50 150"));
        // Finishing puts the channel on build 2, which is why pointing it at build 1 next is
        // reported as a roll-back.
        Assert.Equal((0, "finished the roll-out: production (platform 1) is on build 2", ""), Run(server, "release", "rollout", "finish", "--channel", "production"));
        Assert.Equal((0, "rolled back production (platform 1) from build 2 to build 1", ""), Run(server, "release", "point", "--channel", "production", "--build", "1"));
        // The misspelt name must not create a channel: point works on existing ones, and the
        // refusal lists those the platform has.
        Assert.Equal((1, "", "error: the server refused (404): there is no channel \"prodution\" on platform 1 (it has production); a new channel is made only by creating it"),
            Run(server, "release", "point", "--channel", "prodution", "--build", "2"));
        Assert.Equal(0, Run(server, "release", "note", "--build", "2", "--text", "the crash on start").Code);
        Assert.Equal((0, "set the app info of platform 1: version code 5, force update 1, server down no, test over no", ""),
            Run(server, "release", "appinfo", "set", "--platform", "1", "--version-code", "5", "--force-update", "true"));
        // Only the version name is passed. The state checked below still has version code 5 and
        // force update 1, so fields left out keep their values.
        Assert.Equal(0, Run(server, "release", "appinfo", "set", "--platform", "1", "--version-name", "1.5").Code);

        var state = server.Host.Releases.State.Current;
        // Read from the server's own state, not from the replies: the channel is back on build 1,
        // and no next build is left from the roll-out.
        Assert.Equal((1L, (long?)null), (state.Channel(1, "production")!.CurrentBuild!.Value, state.Channel(1, "production")!.NextBuild));
        Assert.Equal("the crash on start", state.Builds[2].Note);
        Assert.Equal((5, 1, "1.5"), (state.AppInfo[1].version_code, state.AppInfo[1].force_update, state.AppInfo[1].version_name));

        var (code, status, _) = Run(server, "release", "status");
        Assert.Equal(0, code);
        Assert.Contains("production (platform 1): build 1", status);
        Assert.Contains("note: the crash on start", status);
        var audit = Run(server, "release", "audit", "--count", "2").Out.Split('\n');
        // Only the end of the line is compared, so what precedes the operator is left open. Trim
        // also drops a carriage return that splitting at the newline may leave.
        Assert.EndsWith("operator (api, 127.0.0.1)  set the app info of platform 1: version code 5, force update 1, server down no, test over no", audit[0].Trim());
    }

    [Fact]
    public void Without_a_token_or_with_a_server_that_is_no_address_nothing_is_sent()
    {
        var output = new StringWriter(); var error = new StringWriter();
        // The token file was never written, so the command stops with code 2. Both runs share one
        // error writer, so the later check searches the text of both and relies on the two
        // messages being different.
        Assert.Equal(2, ContentBuilderCli.Run(ContentBuilderCli.CreateRoot(output, error), ["release", "status", "--server", "http://127.0.0.1:1", "--token-file", m_Temp["missing"]], error));
        Assert.Contains("cannot read the token file", error.ToString());
        Assert.Equal(2, ContentBuilderCli.Run(ContentBuilderCli.CreateRoot(output, error), ["release", "status", "--server", "127.0.0.1:1"], error));
        Assert.Contains("--server needs an http or https address", error.ToString());
    }

    [Fact]
    public void A_build_whose_key_is_not_the_projects_public_key_stops_and_says_what_to_do()
    {
        Directory.CreateDirectory(m_Temp["src/game"]);
        File.WriteAllText(Path.Combine(m_Temp["src/game"], "a.txt"), "a");
        // A second, well-formed key pair, so that only the mismatch with the shared private key
        // can stop the build.
        KeyFiles.Generate(m_Temp["other-private.pem"], m_Temp["other-public.pem"]);
        var output = new StringWriter(); var error = new StringWriter();
        int Build(string publicKey) => ContentBuilderCli.Run(ContentBuilderCli.CreateRoot(output, error),
            ["build", m_Temp["src"], m_Temp["out"], "--key", TestKeys.Shared.PrivateKeyPath, "--public-key", publicKey], error);

        Assert.Equal(1, Build(m_Temp["other-public.pem"]));
        Assert.Contains($"does not match the public key {m_Temp["other-public.pem"]}, so launchers would refuse this content", error.ToString());
        Assert.Contains("keygen --force", error.ToString());
        // A build refused for its key must leave no catalog behind in the output folder.
        Assert.False(File.Exists(Path.Combine(m_Temp["out"], "catalog.json")));
        // The same sources and signing key succeed once the matching public key is given, so the
        // mismatch alone caused the failure.
        Assert.Equal(0, Build(TestKeys.Shared.PublicKeyPath));
    }
}

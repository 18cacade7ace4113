using BuildInApp.Tests.TestSupport;

namespace BuildInApp.Tests.guide;

/// <summary>
/// Follows docs/make-your-own-game.md as a developer would, from the repository: install the template, make a game,
/// build it, serve it, boot it headless, then release it through the server from the command line (publish, a
/// channel, a roll-out, a roll-back) and see each device start what the step gives it.
/// </summary>
public class MakeYourOwnGameTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-guide");

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    // Code as a game writes it beside the template's: the engine's rooms need no using of their own.
    const string k_PlayerCode = """
        namespace Starfall;

        /// <summary>Keeps the best time in the player's preferences; reads the keyboard and the mouse.</summary>
        public class BestTime : Behaviour
        {
            float m_Played;

            protected override void Update()
            {
                m_Played += Time.DeltaTime;
                if (Input.GetMouseButtonDown(0) && m_Played > PlayerPrefs.GetFloat("best", 0f)) PlayerPrefs.SetFloat("best", m_Played);
            }
        }
        """;

    [Fact]
    [Trait("Category", "Slow")]
    public async Task The_guide_makes_a_game_from_the_template_boots_it_and_ships_it_through_a_roll_out_and_a_roll_back()
    {
        var root = Commands.RepoRoot;
        int port = Commands.FreePort();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = m_Temp["data"], ["PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // The template store of this test alone, not the user's.
        string[] hive = ["--debug:custom-hive", m_Temp["templates"]];
        var limit = TimeSpan.FromSeconds(180);

        var guide = File.ReadAllText(Path.Combine(root, "docs", "make-your-own-game.md"));
        foreach (var step in new[] { "dotnet new install templates/GravelornGame", "dotnet new gravelorn-game -n Starfall", "./game.sh keygen", "./game.sh build",
            "./game.sh serve", "./game.sh play", "./game.sh publish", "./game.sh release channel create --channel production --build 1",
            "./game.sh release rollout start --channel production --build 2 --percent 50", "./game.sh release rollout finish --channel production",
            "./game.sh release point --channel production --build 1", "--forget-refused" })
            Assert.Contains(step, guide);

        Ok(Commands.Run(Commands.Start("dotnet", root, env, ["new", "install", "templates/GravelornGame", .. hive]), limit));
        Ok(Commands.Run(Commands.Start("dotnet", m_Temp.Path, env,
            ["new", "gravelorn-game", "-n", "Starfall", "-o", "Starfall", "--gravelornRoot", root, .. hive]), limit));
        var game = m_Temp["Starfall"];
        Assert.True(File.Exists(Path.Combine(game, "Content", "boot", "HotCodePrefab.template.json")));
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(game, "game.sh")).HasFlag(UnixFileMode.UserExecute), "game.sh is not executable");
        (int, string) Game(params string[] args) => Commands.Run(Commands.Start(Path.Combine(game, "game.sh"), game, env, args), limit);

        // No key yet: the build says how to make one, and makes none itself.
        var keyless = Game("build");
        Assert.Equal(1, keyless.Item1);
        Assert.Contains("run ./game.sh keygen first", keyless.Item2);
        Assert.False(File.Exists(Path.Combine(game, "content-public.pem")));
        Ok(Game("keygen"));
        Assert.Equal(1, Game("keygen").Item1);
        File.WriteAllText(Path.Combine(game, "Code", "BestTime.cs"), k_PlayerCode);
        var built = Ok(Game("build"));
        Assert.Contains("GameScripts.dll", File.ReadAllText(Path.Combine(game, ".gravelorn", "content", "catalog.json")));
        Assert.Contains("bundles", built);

        // A release server run before left a channel in the store that servers share by default; the game's server must not serve it.
        await SeedSharedChannel(Path.Combine(m_Temp["data"], "Orbilune", "GravelornServer"));

        using var server = new Commands.Running(Commands.Start(Path.Combine(game, "game.sh"), game, env, "serve"));
        server.WaitFor("game server listening", limit);
        Assert.Contains("Made the operator token in .gravelorn/operator-token", server.Output);

        // The boot reaches the game code: --quit-at-handover ends the run there with exit code 0.
        Assert.Contains("热更开始", Ok(Game("play", "--headless", "--quit-at-handover", "--frames", "3600")));
        Assert.Equal("Hello, Starfall!", Greeting("the built content"));

        // Publish it and put a channel on it; the device now gets its content from the channel.
        Assert.Contains("published build 1", Ok(Game("publish", "--note", "first light")));
        Assert.Contains("made the channel production (platform 1) on build 1", Ok(Game("release", "channel", "create", "--channel", "production", "--build", "1")));
        Assert.Equal("Hello, Starfall!", Greeting("build 1"));

        // A change, built incrementally (the tools are not built again), published and rolled out.
        File.WriteAllText(Path.Combine(game, "Content", "game", "MainScene.scene.json"),
            File.ReadAllText(Path.Combine(game, "Content", "game", "MainScene.scene.json")).Replace("\"Who\": \"Starfall\"", "\"Who\": \"second build\"", StringComparison.Ordinal));
        Assert.Contains("The tools are up to date.", Ok(Game("build")));
        Assert.Contains("published build 2", Ok(Game("publish")));
        Assert.Contains("started a roll-out of build 2 to 50 %", Ok(Game("release", "rollout", "start", "--channel", "production", "--build", "2", "--percent", "50")));
        Assert.Contains("is running", Game("release", "rollout", "start", "--channel", "production", "--build", "2", "--percent", "60").Item2);
        Assert.Contains("is on build 2", Ok(Game("release", "rollout", "finish", "--channel", "production")));
        Assert.Equal("Hello, second build!", Greeting("the finished roll-out"));

        // Roll back: the device goes back to build 1.
        Assert.Contains("rolled back production (platform 1) from build 2 to build 1", Ok(Game("release", "point", "--channel", "production", "--build", "1")));
        Assert.Equal("Hello, Starfall!", Greeting("the roll-back"));
        // The recovery the guide gives for a build refused on this machine is a launcher option.
        Assert.Contains("热更开始", Ok(Game("play", "--headless", "--quit-at-handover", "--frames", "3600", "--forget-refused")));
        var status = Ok(Game("release", "status"));
        Assert.Contains("production (platform 1): build 1", status);
        Assert.Contains("note: first light", status);

        // A key that is not the project's stops the build with what to do.
        File.Copy(Path.Combine(game, "content-public.pem"), m_Temp["kept-public.pem"]);
        Ok(Commands.Run(Commands.Start("dotnet", game, env, Path.Combine(root, "src", "ContentBuilder", "bin", "Debug", "net10.0", "ContentBuilder.dll"),
            "keygen", m_Temp["other-private.pem"], Path.Combine(game, "content-public.pem"), "--force"), limit));
        var mismatch = Game("build");
        Assert.Equal(1, mismatch.Item1);
        Assert.Contains("does not match the public key content-public.pem, so launchers would refuse this content", mismatch.Item2);
        File.Copy(m_Temp["kept-public.pem"], Path.Combine(game, "content-public.pem"), overwrite: true);

        // One start of the game: the greeting its first scene shows, once content new to the device is confirmed.
        string Greeting(string after)
        {
            using var play = new Commands.Running(Commands.Start(Path.Combine(game, "game.sh"), game, env, "play", "--headless", "--frames", "3600"));
            play.WaitFor("[Starfall] Hello, ", limit);
            if (play.Output.Contains("is on trial", StringComparison.Ordinal)) play.WaitFor("[Starfall] boot confirmed", limit);
            Assert.False(play.Output.Contains("[Error]", StringComparison.Ordinal), $"after {after}:\n{play.Output}");
            var line = play.Output.Split('\n').Last(l => l.Contains("[Starfall] Hello, ", StringComparison.Ordinal));
            return line[(line.IndexOf("] Hello, ", StringComparison.Ordinal) + 2)..].Trim();
        }
    }

    static async Task SeedSharedChannel(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        await using var store = new GameServer.Store.SqliteReleaseStore(Path.Combine(dataFolder, "releases.db"));
        await store.InitializeAsync();
        var (build, _) = await store.AddBuildAsync(new string('a', 64), 1, 1, DateTimeOffset.UtcNow, "another game", CancellationToken.None);
        await store.SaveChannelAsync(new(1, "production", build.Id, null, 0, DateTimeOffset.UtcNow), "another game", "set production", CancellationToken.None);
    }

    static string Ok((int Code, string Output) run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}:\n{run.Output}");
        return run.Output;
    }
}

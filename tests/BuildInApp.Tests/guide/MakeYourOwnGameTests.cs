using BuildInApp.Tests.TestSupport;

namespace BuildInApp.Tests.guide;

/// <summary>
/// Follows docs/make-your-own-game.md as a developer would, from the repository: install the template, make a game,
/// build it, serve it, boot it headless, and see its first scene.
/// </summary>
public class MakeYourOwnGameTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-guide");

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task The_guide_makes_a_game_from_the_template_that_boots_into_its_first_scene()
    {
        var root = Commands.RepoRoot;
        int port = Commands.FreePort();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = m_Temp["data"], ["PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // The template store of this test alone, not the user's.
        string[] hive = ["--debug:custom-hive", m_Temp["templates"]];
        var limit = TimeSpan.FromSeconds(120);

        var guide = File.ReadAllText(Path.Combine(root, "docs", "make-your-own-game.md"));
        Assert.Contains("dotnet new install templates/GravelornGame", guide);
        Assert.Contains("dotnet new gravelorn-game -n Starfall", guide);

        Ok(Commands.Run(Commands.Start("dotnet", root, env, ["new", "install", "templates/GravelornGame", .. hive]), limit));
        Ok(Commands.Run(Commands.Start("dotnet", m_Temp.Path, env,
            ["new", "gravelorn-game", "-n", "Starfall", "-o", "Starfall", "--gravelornRoot", root, .. hive]), limit));
        var game = m_Temp["Starfall"];
        Assert.True(File.Exists(Path.Combine(game, "Content", "boot", "HotCodePrefab.template.json")));

        var built = Ok(Commands.Run(Commands.Start("bash", game, env, "game.sh", "build"), limit));
        Assert.Contains("GameScripts.dll", File.ReadAllText(Path.Combine(game, ".gravelorn", "content", "catalog.json")));
        Assert.Contains("bundles", built);

        // A release server run before left a channel in the store that servers share by default; the game's server must not serve it.
        await SeedSharedChannel(Path.Combine(m_Temp["data"], "Orbilune", "GravelornServer"));

        using var server = new Commands.Running(Commands.Start("bash", game, env, "game.sh", "serve"));
        server.WaitFor("game server listening", limit);

        // The boot reaches the game code: --quit-at-handover ends the run there with exit code 0.
        var handedOver = Ok(Commands.Run(Commands.Start("bash", game, env, "game.sh", "play", "--headless", "--quit-at-handover", "--frames", "3600"), limit));
        Assert.Contains("热更开始", handedOver);

        // And the game shows its first scene (the run is ended once it says so).
        using var play = new Commands.Running(Commands.Start("bash", game, env, "game.sh", "play", "--headless", "--frames", "3600"));
        play.WaitFor("[Starfall] scene MainScene shown", limit);
        Assert.False(play.Output.Contains("[Error]", StringComparison.Ordinal), play.Output);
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

/*
 * Checks how a settings file given to the demo combines with the values the demo supplies itself.
 * One test asks DemoContent for the merged settings directly; the other sends command lines
 * through the root that DemoCli builds, with callbacks that only record what reaches them. xUnit
 * makes a new instance for each test, so the two never share the temporary folder.
 */
using DemoRunner;
using TestKit;

namespace BuildInApp.Tests.demo;

/// <summary>The demo runner's --settings: the file's settings reach the game, with the demo's own server, key and folders.</summary>
public class DemoSettingsTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-demo-settings");

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_settings_file_is_the_base_of_the_demos_settings()
    {
        var content = new DemoContent(m_Temp["data"]);
        Directory.CreateDirectory(Path.GetDirectoryName(content.PublicKeyFile)!);
        File.WriteAllText(content.PublicKeyFile, "the demo's key");
        var file = m_Temp["mine.json"];
        // The file names a server of its own, so the check on GameServerUrl below passes only if
        // the argument wins over the file.
        File.WriteAllText(file, """{ "gameServerUrl": "http://elsewhere.example", "contentTrial": false, "installedVersionCode": 7, "channel": "beta" }""");

        var settings = content.SettingsFor("http://127.0.0.1:9", file);

        Assert.Equal((false, 7, "beta"), (settings.ContentTrial, settings.InstalledVersionCode, settings.Channel));
        Assert.Equal(("http://127.0.0.1:9", "the demo's key", content.CacheFolder, content.BuiltInFolder),
            (settings.GameServerUrl, settings.ContentPublicKey, settings.CacheFolder, settings.BuiltInFolder));
        Assert.Equal(new LauncherSettings().ContentTrial, content.SettingsFor("http://127.0.0.1:9").ContentTrial);
    }

    [Fact]
    public void The_run_and_the_watch_both_take_the_settings_file_and_the_watch_passes_the_rest_to_the_game()
    {
        var file = m_Temp["mine.json"];
        File.WriteAllText(file, "{}");
        string? ran = null, watched = null;
        string[] gameArgs = [];
        // The first callback stands for a plain run and the last for the watch; the exit codes
        // checked below are the zeros they return.
        var root = DemoCli.CreateRoot(
            demo => { ran = demo.Launcher.SettingsPath; return Task.FromResult(0); },
            () => Task.FromResult(0),
            (_, settings, args) => { watched = settings; gameArgs = args; return Task.FromResult(0); });

        Assert.Equal(0, LauncherCli.Run(root, ["--settings", file, "--headless"]));
        // The watch takes --settings and its value for itself, which leaves --headless as the only
        // game argument.
        Assert.Equal(0, LauncherCli.Run(root, ["watch", "--settings", file, "--headless"]));

        Assert.Equal((file, file), (ran, watched));
        Assert.Equal(["--headless"], gameArgs);
    }
}

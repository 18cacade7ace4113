using System.Net;
using BuildInApp.Tests.TestSupport;
using DemoRunner;
using GameServer;

namespace BuildInApp.Tests.guide;

/// <summary>The launcher published as a player gets it (no SDK: the folder runs as it is), booted against the demo's server.</summary>
public class PublishedPlayerTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-player");

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task The_published_player_folder_boots_headless_into_the_demo()
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = m_Temp["data"] };
        var player = m_Temp["player"] + Path.DirectorySeparatorChar;
        var (code, output) = Commands.Run(Commands.Start("dotnet", Commands.RepoRoot, env,
            "publish", "src/BuildInApp", "-p:PublishProfile=linux-x64", "-p:PublishDir=" + player), TimeSpan.FromMinutes(4));
        Assert.True(code == 0, output);
        foreach (var file in new[] { "BuildInApp", "libcoreclr.so", "libraylib.so", "Scenes/Launch.json", "Engine.Namespaces.props", "fonts/DejaVuSans.ttf", "fonts/DroidSansFallbackFull.ttf", "settings.json" })
            Assert.True(File.Exists(Path.Combine(player, file)), $"the player's folder has no {file}");

        var demo = new DemoContent(m_Temp["demo"]);
        demo.Prepare(force: false, _ => { });
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Address = IPAddress.Loopback, Port = 0, ContentFolder = demo.BuildFolder, AppInfoFolder = demo.AppInfoFolder, Log = _ => { },
            DataFolder = m_Temp["server"],   // not the user's release store, whose channels would be served instead
        });
        // What an operator adds to the folder: the public key the content is signed with.
        File.Copy(demo.PublicKeyFile, Path.Combine(player, "content-public.pem"));

        var run = await Task.Run(() => Commands.Run(Commands.Start(Path.Combine(player, "BuildInApp"), m_Temp.Path, env,
            "--headless", "--quit-at-handover", "--frames", "3600", "--server", server.BaseUrl), TimeSpan.FromMinutes(2)));
        Assert.True(run.Code == 0, $"exit {run.Code}:\n{run.Output}");
        Assert.Contains("LoadMetaDataForAOTAssembly:GameCore.dll mode:SuperSet State: OK", run.Output);
        Assert.Contains("热更开始", run.Output);
    }
}

using System.Net;
using BuildInApp;
using DemoRunner;
using GameServer;

// One command for the whole demo: content built when stale, the game server started, the launcher run.
//   dotnet run --project samples/DemoRunner -- [launcher options]     run it (a window; --headless without); the build is published to the server
//   dotnet run --project samples/DemoRunner -- build                  only rebuild the content (while a server runs)
var argList = args.ToList();
bool buildOnly = argList.Remove("build");
bool force = argList.Remove("--rebuild");
int port = 8880;
int portAt = argList.IndexOf("--port");
if (portAt >= 0)
{
    if (portAt + 1 >= argList.Count || !int.TryParse(argList[portAt + 1], out port) || port is < 1 or > 65535)
    {
        Console.Error.WriteLine("--port needs a port number");
        return 2;
    }
    argList.RemoveRange(portAt, 2);
}

ProgramOptions options;
try { options = ProgramOptions.Parse(argList.ToArray()); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: DemoRunner [build] [--rebuild] [--port N] " + ProgramOptions.Usage["usage: BuildInApp ".Length..]);
    return 2;
}

var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
var content = new DemoContent(Path.Combine(dataHome, "Orbilune", "GravelornDemo"));
try
{
    var rebuilt = content.Prepare(force || buildOnly, line => Console.WriteLine("[demo] " + line));
    Console.WriteLine(rebuilt ? $"[demo] content built into {content.BuildFolder}" : $"[demo] content is up to date in {content.BuildFolder}");
}
catch (Exception e) when (e is IOException or ContentBuilder.BuildException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("[demo] cannot build the content: " + e.Message);
    return 1;
}
if (buildOnly) return 0;

GameServerHost server;
try
{
    var serverOptions = new GameServerOptions
    {
        Address = IPAddress.Loopback, Port = port, AppInfoFolder = content.AppInfoFolder,
        Log = line => { if (Environment.GetEnvironmentVariable("DEMO_SERVER_LOG") == "1") Console.WriteLine("[server] " + line); },
    };
    DemoRelease.Configure(serverOptions, content);
    server = await GameServerHost.StartAsync(serverOptions);
}
catch (IOException e)
{
    Console.Error.WriteLine($"[demo] cannot start the game server on 127.0.0.1:{port}: {e.Message} (is another one running? try --port)");
    return 1;
}
await using (server)
{
    try { await DemoRelease.PublishAsync(server, content, line => Console.WriteLine("[demo] " + line)); }
    catch (ContentBuilder.BuildException e)
    {
        Console.Error.WriteLine("[demo] cannot publish the content: " + e.Message);
        return 1;
    }
    Console.WriteLine($"[demo] game server at {server.BaseUrl}, operator page at {server.BaseUrl}/ops (password in {DemoRelease.TokenFile(content)})");
    var settings = options.ApplyTo(new LauncherSettings
    {
        GameServerUrl = server.BaseUrl,
        ContentPublicKey = File.ReadAllText(content.PublicKeyFile),
        CacheFolder = content.CacheFolder,
        BuiltInFolder = content.BuiltInFolder,
    });
    return LauncherProgram.Run(options, settings);
}

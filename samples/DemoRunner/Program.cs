using System.Net;
using BuildInApp;
using DemoRunner;
using GameServer;

// One command for the whole demo: content built when stale, the game server started, the launcher run.
//   dotnet run --project samples/DemoRunner -- [launcher options]     run it (a window; --headless without); the build is published to the server
//   dotnet run --project samples/DemoRunner -- build                  only rebuild the content (while a server runs)
//   dotnet run --project samples/DemoRunner -- watch                  rebuild, serve and restart the game on each change
return LauncherCli.Run(DemoCli.CreateRoot(Run, () => Task.FromResult(Build()), (port, settingsFile, gameArgs) => DemoWatch.RunAsync(Content(), port, settingsFile, gameArgs)), args);

static DemoContent Content()
{
    var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return new DemoContent(Path.Combine(dataHome, "Orbilune", "GravelornDemo"));
}

static bool Prepare(DemoContent content, bool force)
{
    try
    {
        var rebuilt = content.Prepare(force, line => Console.WriteLine("[demo] " + line));
        Console.WriteLine(rebuilt ? $"[demo] content built into {content.BuildFolder}" : $"[demo] content is up to date in {content.BuildFolder}");
        return true;
    }
    catch (Exception e) when (e is IOException or ContentBuilder.BuildException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("[demo] cannot build the content: " + e.Message);
        return false;
    }
}

static int Build() => Prepare(Content(), force: true) ? 0 : 1;

static async Task<int> Run(DemoOptions demo)
{
    var content = Content();
    if (!Prepare(content, demo.Rebuild)) return 1;
    var options = demo.Launcher;
    int port = demo.Port;
    GameServerHost server;
    try
    {
        var serverOptions = new GameServerOptions
        {
            Address = IPAddress.Loopback, Port = port, AppInfoFolder = content.AppInfoFolder,
            Log = line => { if (Environment.GetEnvironmentVariable("DEMO_SERVER_LOG") == "1") Console.WriteLine("[server] " + line); },
        };
        DemoRelease.Configure(serverOptions, content);
        // Waited for here, not awaited: the window's loop must stay on the main thread, not a continuation's.
        server = GameServerHost.StartAsync(serverOptions).GetAwaiter().GetResult();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"[demo] cannot start the game server on 127.0.0.1:{port}: {e.Message} (is another one running? try --port)");
        return 1;
    }
    await using (server)
    {
        try { DemoRelease.PublishAsync(server, content, line => Console.WriteLine("[demo] " + line)).GetAwaiter().GetResult(); }
        catch (ContentBuilder.BuildException e)
        {
            Console.Error.WriteLine("[demo] cannot publish the content: " + e.Message);
            return 1;
        }
        Console.WriteLine($"[demo] game server at {server.BaseUrl}, operator page at {server.BaseUrl}/ops (password in {DemoRelease.TokenFile(content)})");
        LauncherSettings settings;
        try { settings = options.ApplyTo(content.SettingsFor(server.BaseUrl, options.SettingsPath)); }
        catch (InvalidDataException e) { return LauncherCli.BadInput("DemoRunner", [e.Message]); }
        // The web host takes SIGINT for itself; here it ends the game, which then stops the server.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, signal =>
        {
            signal.Cancel = true;
            MainThread.Post(Application.Quit);
        });
        return LauncherProgram.Run(options, settings, DemoConsole.OpenWhenAsked);
    }
}

using GameServer;
using GameServer.CommandLine;

if (args is ["hash-password"]) return ReleaseArgs.HashPassword(Console.In, Console.Out, Console.Error);
GameServerOptions options;
try { options = GameServerOptions.FromArgs(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(GameServerOptions.Usage);
    return 2;
}
try
{
    await using var host = await GameServerHost.StartAsync(options);
    await host.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or System.Data.Common.DbException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

using GameServer;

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
catch (Exception e) when (e is ArgumentException or IOException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

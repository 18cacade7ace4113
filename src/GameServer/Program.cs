using GameServer;

return GameServerCli.Run(GameServerCli.CreateRoot(Serve), args);

static async Task<int> Serve(GameServerOptions options, CancellationToken cancel)
{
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
}

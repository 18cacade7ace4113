/*
 * Starts the server through the command line and turns expected start or run failures into a short
 * error message and exit code 1.
 */
using GameServer;
using GameServer.CommandLine;

return GameServerCli.Run(GameServerCli.CreateRoot(Serve), args);

static async Task<int> Serve(GameServerOptions options, CancellationToken cancel)
{
    try
    {
        // Disposed on leaving the try, even when waiting fails.
        await using var host = await GameServerHost.StartAsync(options);
        await host.WaitForShutdownAsync();
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or IOException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
}

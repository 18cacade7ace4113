using System.Security.Cryptography;
using ContentBuilder;
using GameServer;
using GameServer.Health;

namespace Fleet;

/// <summary>A real game server on the loopback address with a throw-away data folder, a key pair and two published builds.</summary>
sealed class FleetServer(string folder, GameServerHost host, long good, long candidate, string goodHash, string candidateHash) : IAsyncDisposable
{
    public GameServerHost Host => host;
    public long Good => good;
    public long Candidate => candidate;
    public string GoodHash => goodHash;
    public string CandidateHash => candidateHash;

    public static async Task<FleetServer> StartAsync(string? database, Action<HealthOptions> health)
    {
        var folder = Directory.CreateTempSubdirectory("gravelorn-fleet-").FullName;
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var priv = Path.Combine(folder, "content-private.pem");
        var pub = Path.Combine(folder, "content-public.pem");
        KeyFiles.Generate(priv, pub);
        var options = new GameServerOptions
        {
            Port = 0, DataFolder = Path.Combine(folder, "server"), AppInfoFolder = Path.Combine(folder, "appinfo"), Database = database,
            ContentPublicKey = await File.ReadAllTextAsync(pub), OperatorSecret = OperatorSecretHash(token), Log = _ => { },
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        health(options.Health);
        var host = await GameServerHost.StartAsync(options);
        try
        {
            var (good, goodHash) = await PublishAsync(folder, "good", host, priv, token);
            var (candidate, candidateHash) = await PublishAsync(folder, "candidate", host, priv, token);
            await host.Releases.CreateChannelAsync(1, "production", good, "fleet", default);
            return new FleetServer(folder, host, good, candidate, goodHash, candidateHash);
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
    }

    // A cheap hash: the fleet's server lives for one run and its token is thrown away with it.
    static string OperatorSecretHash(string token) => GameServer.Auth.OperatorSecret.Hash(token, 1000);

    static async Task<(long Id, string Hash)> PublishAsync(string folder, string name, GameServerHost host, string key, string token)
    {
        var source = Directory.CreateDirectory(Path.Combine(folder, "source-" + name, "game")).FullName;
        await File.WriteAllTextAsync(Path.Combine(source, "notes.txt"), "fleet build " + name + " " + folder);
        var output = Path.Combine(folder, "build-" + name);
        ContentBuild.Build(Path.GetDirectoryName(source)!, output, key);
        var result = await Publisher.PublishAsync(output, host.BaseUrl, token);
        return (result.Build, (await File.ReadAllTextAsync(Path.Combine(output, "catalog.hash"))).Trim());
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

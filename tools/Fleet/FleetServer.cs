using System.Security.Cryptography;
using ContentBuilder;
using GameServer;
using GameServer.Health;
using LaunchKit;

namespace Fleet;

/// <summary>
/// A real game server on the loopback address with a throw-away data folder, a key pair, the version file, and two
/// published builds of a game the launcher boots: the current one and the candidate, whose game code throws in its
/// first Start when it is bad. Beside them the build the devices ship with (their built-in content), never published.
/// </summary>
sealed class FleetServer(string folder, GameServerHost host, long good, long candidate, string goodHash, string candidateHash) : IAsyncDisposable
{
    public GameServerHost Host => host;
    public long Good => good;
    public long Candidate => candidate;
    public string GoodHash => goodHash;
    public string CandidateHash => candidateHash;

    /// <summary>The throw-away folder; the devices' folders go under it too.</summary>
    public string Folder => folder;

    public string PublicKeyFile => Path.Combine(folder, "content-public.pem");

    /// <summary>The built-in content of every device.</summary>
    public string BuiltIn => Path.Combine(folder, "build-builtin");

    /// <summary>The marker each build's game code logs at its start ("probe NAME"), with its catalog hash (none for the built-in build).</summary>
    public IReadOnlyDictionary<string, string?> Markers => new Dictionary<string, string?>(StringComparer.Ordinal) { ["good"] = goodHash, ["candidate"] = candidateHash, ["builtin"] = null };

    public static async Task<FleetServer> StartAsync(string? database, Action<HealthOptions> health, bool candidateBad = true)
    {
        var folder = Directory.CreateTempSubdirectory("gravelorn-fleet-").FullName;
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var priv = Path.Combine(folder, "content-private.pem");
        var pub = Path.Combine(folder, "content-public.pem");
        KeyFiles.Generate(priv, pub);
        LauncherProcess.WriteVersion(Path.Combine(folder, "appinfo"), 1);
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
            Build(folder, "builtin", LauncherProcess.ProbeModule("builtin"), priv);
            var (good, goodHash) = await PublishAsync(folder, "good", LauncherProcess.ProbeModule("good"), host, priv, token);
            var fault = candidateBad ? LauncherProcess.StartFault.Throws : LauncherProcess.StartFault.None;
            var (candidate, candidateHash) = await PublishAsync(folder, "candidate", LauncherProcess.ProbeModule("candidate", fault), host, priv, token);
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

    static string Build(string folder, string name, byte[] code, string key)
    {
        var source = Path.Combine(folder, "source-" + name);
        GameSource.Write(source, GameSource.Files(code, "fleet build " + name + " " + folder));
        var output = Path.Combine(folder, "build-" + name);
        ContentBuild.Build(source, output, key);
        return output;
    }

    static async Task<(long Id, string Hash)> PublishAsync(string folder, string name, byte[] code, GameServerHost host, string key, string token)
    {
        var output = Build(folder, name, code, key);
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

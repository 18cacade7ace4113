using System.Globalization;
using GameServer;
using GameServer.Bench;
using GameServer.Store;

// The version endpoint under load on loopback, answering from a constant, from SQLite and from PostgreSQL (when
// GRAVELORN_BENCH_POSTGRES or GRAVELORN_TEST_POSTGRES holds a connection string), each with the in-memory state
// revalidated every second and, for comparison, checked against the store on every request.
//   dotnet run -c Release --project bench/GameServer.Bench -- [--seconds N] [--clients N] [--rounds N]
var seconds = 4;
var clients = 32;
var rounds = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
var info = new GameServerAppInfo { platform = 1, version_code = 7, version_name = "1.0.7", region = "local", file_url = "https://store.example/app" };
var postgres = Environment.GetEnvironmentVariable("GRAVELORN_BENCH_POSTGRES") is { Length: > 0 } p ? p : Environment.GetEnvironmentVariable("GRAVELORN_TEST_POSTGRES");
var root = Directory.CreateTempSubdirectory("gravelorn-version-bench-").FullName;
var load = new VersionLoad(clients, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(seconds));
var results = new List<VersionLoad.Result>();
try
{
    var cases = new List<(string Name, Func<IReleaseStore> Store, TimeSpan Revalidate)>
    {
        ("a constant", () => new ConstantStore(info), TimeSpan.FromSeconds(1)),
        ("SQLite, revalidated every 1 s", () => new SqliteReleaseStore(Path.Combine(root, "a.db")), TimeSpan.FromSeconds(1)),
        ("SQLite, read on every request", () => new SqliteReleaseStore(Path.Combine(root, "b.db")), TimeSpan.Zero),
    };
    if (postgres is not null)
    {
        cases.Add(("PostgreSQL, revalidated every 1 s", () => new PostgresReleaseStore(postgres), TimeSpan.FromSeconds(1)));
        cases.Add(("PostgreSQL, read on every request", () => new PostgresReleaseStore(postgres), TimeSpan.Zero));
    }
    var hosts = new List<(string Name, GameServerHost Host)>();
    try
    {
        foreach (var (name, store, revalidate) in cases)
        {
            var s = store();
            var host = await GameServerHost.StartAsync(new GameServerOptions
            {
                Port = 0, Store = s, RevalidateEvery = revalidate, DataFolder = Path.Combine(root, "data"), AppInfoFolder = Path.Combine(root, "appinfo"),
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            hosts.Add((name, host));
            if (s is not ConstantStore) await host.Releases.SetAppInfoAsync(info, "bench", CancellationToken.None);
        }
        // Rounds interleave the cases so that the JIT's tiers and other work on the machine weigh on all of them; each keeps its best round.
        var best = new VersionLoad.Result?[hosts.Count];
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < hosts.Count; i++)
            {
                var r = await load.RunAsync(hosts[i].Name, hosts[i].Host.BaseUrl + "/AppInfo/GetVersion?platform=1");
                Console.Error.WriteLine($"round {round + 1}, {r.Name}: {r.RequestsPerSecond.ToString("0", CultureInfo.InvariantCulture)} requests/s");
                if (best[i] is not { } b || r.RequestsPerSecond > b.RequestsPerSecond) best[i] = r;
            }
        results.AddRange(best.Select(b => b!));
    }
    finally
    {
        foreach (var (_, host) in hosts) await host.DisposeAsync();
    }
}
finally { Directory.Delete(root, recursive: true); }
Console.WriteLine($"{clients} clients, best of {rounds} rounds of {seconds} s each, loopback, {Environment.ProcessorCount} cores{(postgres is null ? "; PostgreSQL not measured (no connection string)" : "")}");
Console.WriteLine(VersionLoad.Table(results));

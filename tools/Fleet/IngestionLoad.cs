using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using GameServer.Health;

namespace Fleet;

/// <summary>
/// Report POSTs as fast as a number of clients can make them against the server's store, each a batch of new reports
/// from a device of its own; then checks that the store counted exactly what was acknowledged, and that every
/// acknowledged batch sent again is refused as counted before and changes nothing.
/// </summary>
sealed class IngestionLoad(FleetServer server, int clients, int batch, TimeSpan duration)
{
    public sealed record Result(long Reports, long Posts, double Seconds, double P50Ms, double P99Ms, long Counted, int Resent, bool ResentRefused, long CountedAfter, int Failures);

    public async Task<Result> RunAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(30) };
        var latencies = new ConcurrentBag<double>();
        var acknowledged = new ConcurrentQueue<(string Device, object Body)>();
        long reports = 0, posts = 0;
        var failures = 0;
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var device = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                var body = new { reports = Enumerable.Range(0, batch).Select(_ => Report(server.GoodHash)).ToArray() };
                var start = Stopwatch.GetTimestamp();
                using var response = await http.PostAsJsonAsync(Url(device), body);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    Interlocked.Add(ref reports, batch);
                    Interlocked.Increment(ref posts);
                    if (acknowledged.Count < 2000) acknowledged.Enqueue((device, body));
                }
                else Interlocked.Increment(ref failures);
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        var counted = await CountedAsync();
        var resent = acknowledged.ToList();
        var refused = true;
        foreach (var chunk in resent.Chunk(64))
        {
            var answers = await Task.WhenAll(chunk.Select(async a =>
            {
                using var r = await http.PostAsJsonAsync(Url(a.Device), a.Body);
                return r.StatusCode;
            }));
            refused &= answers.All(s => s == HttpStatusCode.Conflict);
        }
        var sorted = latencies.Order().ToArray();
        return new Result(reports, posts, seconds, Quantile(sorted, 0.5), Quantile(sorted, 0.99), counted, resent.Count, refused, await CountedAsync(), failures);
    }

    string Url(string device) => GameServer.Endpoint.ReleaseContent.UrlFor(server.Host.BaseUrl, 1, "production", device) + "/" + ContentFormat.ReleasePaths.HealthFile;

    async Task<long> CountedAsync()
    {
        var data = await ((IHealthStore)server.Host.Releases.State.Store).HealthAsync(1, "production", 0);
        return data.Hours.Where(h => h.Build == server.Good).Sum(h => h.Boots);
    }

    static object Report(string catalog) => new
    {
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), at = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), catalog, outcome = "confirmed",
        handOverMs = 900, bytesCompressed = 4096L, appVersion = 1,
    };

    static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}

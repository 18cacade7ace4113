/*
 * Drives an HTTP endpoint with concurrent clients and reports throughput, latency percentiles and
 * errors. RunAsync sends the same loop through one HttpClient twice, first as an unrecorded
 * warm-up and then with samples, and condenses these into a Result. Table turns a list of results
 * into Markdown, relative to the first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace GameServer.Bench;

/// <summary>A bounded load loop: <see cref="Clients"/> clients asking one URL as fast as they can for a fixed time.</summary>
sealed class VersionLoad(int clients, TimeSpan warmUp, TimeSpan measure)
{
    const int k_MaxSamplesPerClient = 2_000_000;

    public int Clients { get; } = clients;

    public sealed record Result(string Name, double RequestsPerSecond, double P50Ms, double P99Ms, long Errors);

    public async Task<Result> RunAsync(string name, string url)
    {
        // One connection allowed per client, so none queues for another's, and no connection is
        // retired by age midway through a measurement.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(10),
        };
        await LoopAsync(http, url, warmUp, null);
        var samples = new List<long>[Clients];
        var watch = Stopwatch.StartNew();
        var errors = await LoopAsync(http, url, measure, samples);
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = samples.SelectMany(s => s).Order().ToArray();
        // Picks from the sorted ticks by rank and converts to milliseconds: with 200 samples, p50
        // reads index 100 and p99 index 198. No samples gives NaN.
        double Ms(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(name, all.Length / elapsed, Ms(0.50), Ms(0.99), errors);
    }

    async Task<long> LoopAsync(HttpClient http, string url, TimeSpan length, List<long>[]? samples)
    {
        long errors = 0;
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Each client fills only its own slot and list, so recording needs no lock.
            var mine = samples is null ? null : samples[c] = new List<long>(1 << 16);
            // The deadline is checked only between requests, so the last ones finish after it;
            // RunAsync therefore divides by the measured time, not the requested length.
            while (Stopwatch.GetTimestamp() < until && (mine is null || mine.Count < k_MaxSamplesPerClient))
            {
                var start = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(url, HttpCompletionOption.ResponseContentRead);
                if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                mine?.Add(Stopwatch.GetTimestamp() - start);
            }
        })));
        return errors;
    }

    public static string Table(IReadOnlyList<Result> results)
    {
        // The first result is the baseline and must exist: 5000 requests/s against its 20000
        // prints 0.25.
        var constant = results[0].RequestsPerSecond;
        var lines = new List<string>
        {
            "| version endpoint answering from | requests/s | p50 (ms) | p99 (ms) | throughput vs constant | errors |",
            "|---|---:|---:|---:|---:|---:|",
        };
        foreach (var r in results)
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.RequestsPerSecond:0} | {r.P50Ms:0.000} | {r.P99Ms:0.000} | {r.RequestsPerSecond / constant:0.00} | {r.Errors} |"));
        return string.Join("\n", lines);
    }
}

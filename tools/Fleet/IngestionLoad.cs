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
sealed class IngestionLoad(string baseUrl, string catalog, Func<Task<long>> countedAsync, int clients, int batch, TimeSpan duration, double rate = 0, TimeSpan warmUp = default)
{
    public sealed record Result(long Reports, long Posts, long Measured, double Seconds, double P50Ms, double P99Ms, long Counted, int Resent, bool ResentRefused, long CountedAfter, int Failures, int MostInFlight);

    long m_Reports, m_Posts, m_MeasureFrom, m_Measured;
    int m_Failures, m_InFlight, m_MostInFlight, m_Kept;
    readonly ConcurrentBag<double> m_Latencies = [];
    readonly ConcurrentQueue<(string Device, object Body)> m_Acknowledged = new();

    /// <summary>
    /// Closed loop (each client posts again as soon as it is answered) without a rate; with one, open loop: POSTs
    /// leave at their times whatever the answers do, and each latency counts from when its POST was due, so a slow
    /// answer is not hidden by the POSTs it held back.
    /// </summary>
    public async Task<Result> RunAsync(Action? measuring = null)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = rate > 0 ? 1024 : clients * 2 }) { Timeout = TimeSpan.FromSeconds(30) };
        // The first seconds (the JIT, the pools filling) are posted and checked like the rest but not in the figures.
        m_MeasureFrom = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var stopAt = m_MeasureFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var clock = Stopwatch.StartNew();
        var measure = Task.Delay(warmUp).ContinueWith(_ => measuring?.Invoke(), TaskScheduler.Default);
        if (rate > 0) await OpenLoopAsync(http, stopAt);
        else
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < stopAt) await PostAsync(http, Stopwatch.GetTimestamp());
            })));
        var seconds = clock.Elapsed.TotalSeconds - warmUp.TotalSeconds;
        await measure;
        var counted = await countedAsync();
        var resent = m_Acknowledged.ToList();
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
        var sorted = m_Latencies.Order().ToArray();
        return new Result(m_Reports, m_Posts, m_Measured, seconds, BatchTimings.Quantile(sorted, 0.5), BatchTimings.Quantile(sorted, 0.99), counted, resent.Count, refused,
            await countedAsync(), m_Failures, m_MostInFlight);
    }

    async Task OpenLoopAsync(HttpClient http, long stopAt) => await await OpenLoop(rate / batch, stopAt, due => PostAsync(http, due));

    /// <summary>
    /// Starts <paramref name="post"/> with its due time <paramref name="perSecond"/> times a second until <paramref name="stopAt"/>,
    /// answered or not; returns then, with the task of all of them.
    /// </summary>
    internal static async Task<Task> OpenLoop(double perSecond, long stopAt, Func<long, Task> post)
    {
        var every = Stopwatch.Frequency / perSecond;
        var first = Stopwatch.GetTimestamp();
        var posts = new List<Task>();
        for (long k = 0; ; k++)
        {
            var due = first + (long)(k * every);
            if (due >= stopAt) break;
            var now = Stopwatch.GetTimestamp();
            if (due > now) await Task.Delay(TimeSpan.FromTicks(Math.Max(1, (due - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
            posts.Add(Task.Run(() => post(due)));
        }
        return Task.WhenAll(posts);
    }

    async Task PostAsync(HttpClient http, long due)
    {
        var device = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var body = new { reports = Enumerable.Range(0, batch).Select(_ => Report(catalog)).ToArray() };
        var inFlight = Interlocked.Increment(ref m_InFlight);
        if (inFlight > Volatile.Read(ref m_MostInFlight)) InterlockedMax(ref m_MostInFlight, inFlight);
        try
        {
            using var response = await http.PostAsJsonAsync(Url(device), body);
            var measured = due >= m_MeasureFrom;
            if (measured) m_Latencies.Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
            if (response.StatusCode == HttpStatusCode.Accepted)
            {
                Interlocked.Add(ref m_Reports, batch);
                if (measured) Interlocked.Add(ref m_Measured, batch);
                Interlocked.Increment(ref m_Posts);
                if (Interlocked.Increment(ref m_Kept) <= 2000) m_Acknowledged.Enqueue((device, body));
            }
            else Interlocked.Increment(ref m_Failures);
        }
        finally { Interlocked.Decrement(ref m_InFlight); }
    }

    static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    string Url(string device) => GameServer.Endpoint.ReleaseContent.UrlFor(baseUrl, 1, "production", device) + "/" + ContentFormat.ReleasePaths.HealthFile;

    internal static object Report(string catalog) => new
    {
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), at = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), catalog, outcome = "confirmed",
        handOverMs = 900, bytesCompressed = 4096L, appVersion = 1,
    };
}

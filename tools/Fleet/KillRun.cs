using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Npgsql;

namespace Fleet;

/// <summary>
/// Posts reports at a game server process, kills it with SIGKILL in the middle of the load, starts it again and sends
/// every POST that was not answered once more, as launchers do at their next start; then reads the database to see
/// whether every report was counted exactly once.
/// </summary>
sealed class KillRun(string database, int batch, double rate, TimeSpan killAfter, TimeSpan duration)
{
    public sealed record Result(long Sent, long Answered, int Refused, int InFlightPosts, int WhileDownPosts, int LostLater, int ResentNew, int ResentBefore, int ResentOther,
        long ResentAdded, double DownSeconds, long CountedBoots, long RawReports);

    sealed record Post(string Device, object Body);

    long m_Answered, m_Killed = long.MaxValue, m_Up = long.MaxValue;
    int m_InFlight, m_WhileDown, m_LostLater, m_Refused;
    readonly ConcurrentQueue<Post> m_Unanswered = new();

    public async Task<Result> RunAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024 }) { Timeout = TimeSpan.FromSeconds(30) };
        var (server, catalog) = await ServerProcess.StartAsync(database, http);
        await using (server)
        {
            var url = server.BaseUrl;
            var start = Stopwatch.GetTimestamp();
            // The kill and the restart on the same port while the load goes on: launchers starting meanwhile find no server.
            var killing = Task.Run(async () =>
            {
                await Task.Delay(killAfter);
                Volatile.Write(ref m_Killed, Stopwatch.GetTimestamp());
                server.Kill();
                await server.StartAgainAsync(http);
                Volatile.Write(ref m_Up, Stopwatch.GetTimestamp());
            });
            long sent = 0;
            var posts = await IngestionLoad.OpenLoop(rate / batch, start + (long)(duration.TotalSeconds * Stopwatch.Frequency), due =>
            {
                var post = new Post(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), new { reports = Enumerable.Range(0, batch).Select(_ => IngestionLoad.Report(catalog)).ToArray() });
                Interlocked.Add(ref sent, batch);
                return FirstPostAsync(http, url, post);
            });
            await killing;
            await posts;
            var down = Stopwatch.GetElapsedTime(m_Killed, m_Up).TotalSeconds;

            int resentNew = 0, resentBefore = 0, resentOther = 0;
            long resentAdded = 0;
            foreach (var chunk in m_Unanswered.Chunk(32))
                foreach (var (status, accepted) in await Task.WhenAll(chunk.Select(p => PostAsync(http, server.BaseUrl, p))))
                {
                    if (status == HttpStatusCode.Accepted) { resentNew++; resentAdded += accepted; }
                    else if (status == HttpStatusCode.Conflict) resentBefore++;
                    else resentOther++;
                }

            var (counted, rawCount) = await CountedAsync(database);
            return new Result(sent, m_Answered, m_Refused, m_InFlight, m_WhileDown, m_LostLater, resentNew, resentBefore, resentOther, resentAdded, down, counted, rawCount);
        }
    }

    /// <summary>The boots the store counted on every build and channel, and the raw reports it keeps.</summary>
    public static async Task<(long Boots, long Raw)> CountedAsync(string database)
    {
        await using var c = new NpgsqlConnection(database);
        await c.OpenAsync();
        await using var boots = new NpgsqlCommand("SELECT coalesce(SUM(boots), 0)::bigint FROM health_hours", c);
        var counted = (long)(await boots.ExecuteScalarAsync())!;
        await using var raw = new NpgsqlCommand("SELECT count(*) FROM health_reports", c);
        return (counted, (long)(await raw.ExecuteScalarAsync())!);
    }

    async Task FirstPostAsync(HttpClient http, string url, Post post)
    {
        var started = Stopwatch.GetTimestamp();
        var (status, _) = await PostAsync(http, url, post);
        if (status == HttpStatusCode.Accepted) Interlocked.Add(ref m_Answered, batch);
        else
        {
            // No answer: in flight at the kill (what it costs), or sent while no server ran, or lost some other way.
            // A refusal (a 503, say) is kept for the next start too.
            if (status != 0) Interlocked.Increment(ref m_Refused);
            else if (started < Volatile.Read(ref m_Killed)) Interlocked.Increment(ref m_InFlight);
            else if (started < Volatile.Read(ref m_Up)) Interlocked.Increment(ref m_WhileDown);
            else Interlocked.Increment(ref m_LostLater);
            m_Unanswered.Enqueue(post);
        }
    }

    // The answer's status and how many reports it took as new; status 0 when no answer came (the connection died).
    static async Task<(HttpStatusCode Status, int Accepted)> PostAsync(HttpClient http, string url, Post post)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(GameServer.Endpoint.ReleaseContent.UrlFor(url, 1, "production", post.Device) + "/" + ContentFormat.ReleasePaths.HealthFile, post.Body);
            if (response.StatusCode != HttpStatusCode.Accepted) return (response.StatusCode, 0);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return (response.StatusCode, answer.RootElement.GetProperty("accepted").GetInt32());
        }
        catch (HttpRequestException) { return (0, 0); }
    }
}

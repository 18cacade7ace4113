/*
 * Breaks a publish, a request or the release store on purpose and checks what remains on disk, in
 * the store and in the log. Two tests use FlakyStore, which passes calls to a real SQLite store
 * and fails chosen ones while a switch is on: one puts it under a whole server, the other under a
 * bare ReleaseState. The remaining tests cut a raw TCP upload and make a handler throw. Effects
 * that arrive in the background are awaited by polling with WaitUntil, never by a fixed sleep.
 */
using System.Net.Sockets;
using System.Text;
using GameServer.Store;
using Microsoft.AspNetCore.Builder;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

/// <summary>What a publish leaves behind when something gives way under it, and what the request log then says.</summary>
public sealed class PublishFaultTests
{
    /// <summary>The embedded store, with a switch that makes it unreachable for new builds.</summary>
    sealed class FlakyStore(string path) : IReleaseStore
    {
        readonly SqliteReleaseStore m_Store = new(path);
        /// <summary>
        /// Stops AddBuildAsync only; reads and channel changes still work. Volatile, because the
        /// test sets it while server threads read it.
        /// </summary>
        public volatile bool Down;
        /// <summary>
        /// Affects RevisionAsync only, the call the revalidation loop is watched through.
        /// </summary>
        public volatile bool TimingOut;
        int m_Asked;
        public int Asked => Volatile.Read(ref m_Asked);
        /// <summary>
        /// Lets a test write past the wrapper and past any ReleaseState, the way another instance
        /// would.
        /// </summary>
        public SqliteReleaseStore Inner => m_Store;
        public Task InitializeAsync(CancellationToken cancel = default) => m_Store.InitializeAsync(cancel);
        public Task<long> RevisionAsync(CancellationToken cancel = default)
        {
            // Counted before the possible throw, so failed calls count too and a test can see that
            // the loop keeps asking.
            Interlocked.Increment(ref m_Asked);
            // A driver's command time-out is a cancellation that no caller asked for.
            return TimingOut ? throw new TaskCanceledException("the command timed out") : m_Store.RevisionAsync(cancel);
        }
        public Task<ReleaseSnapshot> LoadAsync(CancellationToken cancel = default) => m_Store.LoadAsync(cancel);
        /// <summary>
        /// The exception's message comes back in brackets in the 503 answer, so changing it here
        /// breaks that assertion.
        /// </summary>
        public Task<(BuildRecord Build, bool Added)> AddBuildAsync(string catalogHash, long size, int bundles, DateTimeOffset at, string who, CancellationToken cancel = default)
            => Down ? throw new TimeoutException("connection refused") : m_Store.AddBuildAsync(catalogHash, size, bundles, at, who, cancel);
        public Task SaveChannelAsync(ChannelRecord channel, string who, string what, CancellationToken cancel = default) => m_Store.SaveChannelAsync(channel, who, what, cancel);
        public Task SaveAppInfoAsync(GameServerAppInfo info, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => m_Store.SaveAppInfoAsync(info, at, who, what, cancel);
        public Task<bool> ReplaceChannelAsync(ChannelRecord? expected, ChannelRecord channel, string who, string what, CancellationToken cancel = default) => m_Store.ReplaceChannelAsync(expected, channel, who, what, cancel);
        public Task DeleteChannelAsync(int platform, string name, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => m_Store.DeleteChannelAsync(platform, name, at, who, what, cancel);
        public Task DeleteAppInfoAsync(int platform, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => m_Store.DeleteAppInfoAsync(platform, at, who, what, cancel);
        public Task SaveBuildNoteAsync(long build, string note, DateTimeOffset at, string who, string what, CancellationToken cancel = default) => m_Store.SaveBuildNoteAsync(build, note, at, who, what, cancel);
        public Task<IReadOnlyList<AuditRecord>> AuditAsync(int count, long? before = null, CancellationToken cancel = default) => m_Store.AuditAsync(count, before, cancel);
        public ValueTask DisposeAsync() => m_Store.DisposeAsync();
    }

    /// <summary>
    /// Lists all files below "files", leftovers of unfinished uploads included, as sorted relative
    /// paths. Two listings can thus be compared directly, by name though not by content.
    /// </summary>
    static string[] LibraryFiles(ReleaseServer server)
        => [.. Directory.EnumerateFiles(Path.Combine(server.DataFolder, "files"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(server.DataFolder, f)).Order(StringComparer.Ordinal)];

    [Fact]
    public async Task A_publish_the_store_cannot_record_is_refused_and_takes_out_only_the_files_it_added()
    {
        // Assigned by the options callback during StartAsync, hence the null-forgiving operator on
        // its first use afterwards.
        FlakyStore? store = null;
        await using var server = await ReleaseServer.StartAsync(o => o.Store = store = new FlakyStore(Path.Combine(o.DataFolder, "releases.db")));
        using var a = Build("a");
        using var b = Build("b"); // shares its "base" bundle with a
        Assert.Equal(201, (await UploadAsync(server.BaseUrl, Zip(a))).Status);
        var before = LibraryFiles(server);

        store!.Down = true;
        var (status, error) = await UploadAsync(server.BaseUrl, Zip(b));
        Assert.Equal(503, status);
        Assert.Contains("the release store cannot be reached (connection refused), so the build was not recorded", error);
        // Equality checks both directions: the files b brought are gone, and the "base" bundle it
        // shares with a is still there.
        Assert.Equal(before, LibraryFiles(server));

        store.Down = false;
        Assert.Equal(201, (await UploadAsync(server.BaseUrl, Zip(b))).Status);
        // Single also shows that the refused attempt left no record: b's hash must occur exactly
        // once.
        var id = server.Host.Releases.State.Current.Builds.Values.Single(x => x.CatalogHash == HashOf(b)).Id;
        await server.Host.Releases.CreateChannelAsync(1, "production", id, "test", default);
        using var http = new HttpClient();
        Assert.Equal(HashOf(b), await CatalogHashFor(http, server, "device-0001"));
    }

    [Fact]
    public async Task Uploads_left_half_done_are_removed_when_the_client_goes_away_and_when_a_server_starts()
    {
        // Declared outside both servers so that the folder outlives the first one and is handed to
        // the second.
        using var data = new TempFolder("gravelorn-release");
        var incoming = Path.Combine(data.Path, "files", "incoming");
        // The block disposes the first server before the next one starts on the same folder.
        await using (var server = await ReleaseServer.StartAsync(o => o.DataFolder = data.Path))
        {
            // Promise a megabyte, send a few bytes, hang up.
            var uri = new Uri(server.BaseUrl);
            using (var tcp = new TcpClient())
            {
                await tcp.ConnectAsync(uri.Host, uri.Port);
                var stream = tcp.GetStream();
                // Content-Length announces 1048576 bytes and only a few follow, so the server is
                // left waiting for the rest. The body opens with the signature of a zip file.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /ops/api/builds HTTP/1.1\r\nHost: {uri.Authority}\r\nAuthorization: Bearer {ReleaseServer.Password}\r\nContent-Length: 1048576\r\n\r\nPK\u0003\u0004 and then nothing"));
                // Hanging up before the work folder exists would leave nothing to clean up, and
                // the wait below would pass at once.
                await WaitUntil(() => Directory.EnumerateDirectories(incoming).Any(), "the upload to begin");
            }
            await WaitUntil(() => !Directory.EnumerateFileSystemEntries(incoming).Any(), "the cut upload to be removed");

            // A server killed in the middle of an upload leaves its work folder; the next start removes it.
            Directory.CreateDirectory(Path.Combine(incoming, "0123456789abcdef"));
            File.WriteAllBytes(Path.Combine(incoming, "0123456789abcdef", "upload.zip"), new byte[1000]);
        }
        await using var next = await ReleaseServer.StartAsync(o => o.DataFolder = data.Path);
        // Checked without waiting, so the clean-up has to be finished when StartAsync returns.
        Assert.Empty(Directory.EnumerateFileSystemEntries(incoming));
        Assert.Contains(next.LogLines, l => l.StartsWith("removing an upload left half done in ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_request_log_gives_the_status_that_was_sent_when_a_handler_fails()
    {
        // The middleware throws for /fails and passes other paths on. The cast picks the overload
        // of Use whose next takes no argument.
        await using var server = await ReleaseServer.StartAsync(o => o.BeforeContent = app => app.Use((Func<Microsoft.AspNetCore.Http.HttpContext, Func<Task>, Task>)((c, next) => c.Request.Path == "/fails" ? throw new InvalidOperationException("a handler fails") : next())));
        using var http = new HttpClient();
        using var response = await http.GetAsync(server.BaseUrl + "/fails");
        Assert.Equal(500, (int)response.StatusCode);
        // The line may be written after the client has its response. The wait looks only for the
        // prefix, so a wrong status fails the next assertion instead of running into the time-out.
        await WaitUntil(() => server.LogLines.Any(l => l.StartsWith("GET /fails -> ", StringComparison.Ordinal)), "the request's log line");
        Assert.Contains(server.LogLines, l => l.StartsWith("GET /fails -> 500 (", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_revalidation_loop_goes_on_after_store_calls_that_time_out()
    {
        using var data = new TempFolder("gravelorn-release");
        var store = new FlakyStore(data["releases.db"]);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // No server is involved: the state runs alone, asks the store every 20 ms and logs into
        // the queue.
        await using var state = new ReleaseState(store, TimeSpan.FromMilliseconds(20), new ServerLog(lines.Enqueue, Microsoft.Extensions.Logging.LogLevel.Information));
        await store.InitializeAsync();
        await state.StartAsync();
        var before = state.Current.Revision;

        store.TimingOut = true;
        var asked = store.Asked;
        // Waits for at least three more calls (from 5, until 8). When the third is counted the
        // loop has already outlived two time-outs; a loop ended by the first would never get
        // there.
        await WaitUntil(() => store.Asked > asked + 2, "the loop to ask through the time-outs");
        store.TimingOut = false;
        // A change made meanwhile (by another instance) still arrives.
        await store.Inner.SaveAppInfoAsync(new GameServerAppInfo { platform = 1, version_code = 2 }, DateTimeOffset.UnixEpoch, "test", "another instance's change");
        // The change was written past this state, so only a loop that is still running can bring
        // it in.
        await WaitUntil(() => state.Current.Revision != before, "the change to arrive");
        // The time-out must be logged as an unreachable store, although its exception type is that
        // of a cancellation.
        Assert.Contains(lines, l => l.StartsWith("cannot reach the release store (the command timed out)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tests the condition every 20 ms, at once the first time, and fails after 30 seconds with a
    /// message naming what was awaited.
    /// </summary>
    static async Task WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}

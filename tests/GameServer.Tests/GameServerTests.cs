/*
 * Starts the game server inside the test process and checks over HTTP which version information
 * and content files it gives out and which requests it refuses. The last tests parse command lines
 * without starting a server. xUnit creates a new instance for each test, so each has its own
 * temporary folder, log and host. InitializeAsync fills the folders before the host starts, tests
 * may then change files under the running host, and DisposeAsync stops the host before the folder
 * is deleted.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using GameServer;
using Microsoft.Extensions.Logging;

namespace GameServer.Tests;

public sealed class GameServerTests : IAsyncLifetime, IDisposable
{
    readonly string m_Root = Path.Combine(Path.GetTempPath(), $"gravelorn-server-{Guid.NewGuid():N}");
    /// <summary>
    /// Concurrent because the host writes lines from its own threads while a test reads them.
    /// </summary>
    readonly ConcurrentQueue<string> m_Log = new();
    readonly HttpClient m_Http = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    GameServerHost m_Host = null!;

    string AppInfo => Path.Combine(m_Root, "AppInfo");
    string Build => Path.Combine(m_Root, "build");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(AppInfo);
        Directory.CreateDirectory(Build);
        // The cast wraps at 256, so the byte at offset i is i % 256; offset 990 holds 222. The
        // range test relies on this pattern.
        File.WriteAllBytes(Path.Combine(Build, "data.bundle"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(Build, ".hidden"), "secret");
        // Leaves out isServerDown and isTestOver, so the version test can see that the endpoint
        // adds members the file lacks.
        WriteInfo("""{"version_code": 12, "version_name": "1.2", "force_update": 1, "region": "cn", "file_url": "https://example.invalid/app"}""");
        // Port 0 lets the system pick a free port, so tests must take the address from the host.
        // Debug level is needed for the request lines that the version test looks for in the log.
        m_Host = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, ContentFolder = Build, AppInfoFolder = AppInfo, Log = m_Log.Enqueue, LogLevel = LogLevel.Debug, DataFolder = Path.Combine(m_Root, "data") });
    }

    public async Task DisposeAsync()
    {
        // The host goes first, because it works with folders under the root that is deleted next.
        await m_Host.DisposeAsync();
        Directory.Delete(m_Root, recursive: true);
    }

    public void Dispose() => m_Http.Dispose();

    /// <summary>
    /// The platform number is part of the file name, which is how a request finds its file. Called
    /// while the host runs, this is an edit of live data.
    /// </summary>
    void WriteInfo(string json, int platform = 1)
    {
        var path = Path.Combine(AppInfo, $"platform-{platform}.json");
        File.WriteAllText(path, json);
        // Edits within one clock tick must still be seen.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(m_Writes++));
    }

    /// <summary>
    /// Counts the writes of this test and moves each file time that many seconds ahead, 0, 1, 2 and
    /// so on, so a rewritten file gets a later time than before.
    /// </summary>
    int m_Writes;

    /// <summary>
    /// Does not insist on a success status, so the tests of refused requests can use it too; the
    /// body must be JSON either way.
    /// </summary>
    async Task<(HttpStatusCode, JsonElement)> GetVersion(string platform = "1")
    {
        using var response = await m_Http.GetAsync($"{m_Host.BaseUrl}/AppInfo/GetVersion?platform={platform}");
        var body = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it can be used after this method
        // returns.
        return (response.StatusCode, JsonDocument.Parse(body).RootElement.Clone());
    }

    [Fact]
    public async Task The_version_endpoint_answers_the_platform_file_under_data_with_every_member()
    {
        Assert.StartsWith("http://127.0.0.1:", m_Host.BaseUrl);
        var (status, body) = await GetVersion();
        Assert.Equal(HttpStatusCode.OK, status);
        var data = body.GetProperty("data");
        // Compares the order as well as the names. The file holds neither platform nor the last
        // two members, so those come from the server.
        Assert.Equal(
            ["platform", "version_code", "version_name", "force_update", "region", "file_url", "isServerDown", "isTestOver"],
            data.EnumerateObject().Select(p => p.Name));
        Assert.Equal((1, 12, "1.2", 1, false), (data.GetProperty("platform").GetInt32(), data.GetProperty("version_code").GetInt32(),
            data.GetProperty("version_name").GetString(), data.GetProperty("force_update").GetInt32(), data.GetProperty("isTestOver").GetBoolean()));
        Assert.Contains(m_Log, l => l.StartsWith("GET /AppInfo/GetVersion?platform=1 -> 200", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_edited_file_is_read_again_and_a_broken_edit_keeps_the_last_good_answer()
    {
        // Has the file read once, so that the next write is an edit of something the server
        // already knows.
        await GetVersion();
        WriteInfo("""{"version_code": -404, "isTestOver": true}""");
        Assert.Equal(-404, (await GetVersion()).Item2.GetProperty("data").GetProperty("version_code").GetInt32());
        // Broken in two ways, a text where a number belongs and no closing brace. The answer must
        // stay at status 200 with -404 from the edit before.
        WriteInfo("""{"version_code": "not a number" """);
        var (status, body) = await GetVersion();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(-404, body.GetProperty("data").GetProperty("version_code").GetInt32());
        Assert.Contains(m_Log, l => l.Contains("keeping the last good version"));
    }

    /// <summary>
    /// An integer without a file is 404; a value that is no integer, the empty one included, is
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("2", HttpStatusCode.NotFound, "no app information for platform 2")]
    [InlineData("abc", HttpStatusCode.BadRequest, "platform must be an integer")]
    [InlineData("", HttpStatusCode.BadRequest, "platform must be an integer")]
    public async Task Requests_without_an_answer_get_an_error_status_and_text(string platform, HttpStatusCode expected, string error)
    {
        var (status, body) = await GetVersion(platform);
        Assert.Equal(expected, status);
        Assert.Equal(error, body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task The_content_build_is_served_with_ranges_and_nothing_outside_it()
    {
        // An open-ended range from 990 of a 1000-byte file asks for the last ten bytes, answered
        // with 206.
        var request = new HttpRequestMessage(HttpMethod.Get, m_Host.ContentUrl + "/data.bundle") { Headers = { Range = new RangeHeaderValue(990, null) } };
        using var response = await m_Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Enumerable.Range(990, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
        // The Uri class folds "/../" away before sending, so that request really asks for an
        // address outside the content path. The bare "/" shows that no folder listing is given.
        foreach (var path in new[] { "/.hidden", "/../AppInfo/platform-1.json", "/%2e%2e/AppInfo/platform-1.json", "/" })
        {
            using var r = await m_Http.GetAsync(m_Host.ContentUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
    }

    /// <summary>
    /// These targets go through RawHttp because HttpClient would tidy the dot segments first. %5C
    /// is a backslash and %2E a dot, so the rows cover both separators, plain and escaped. The
    /// release rows reach the same content folder by another route.
    /// </summary>
    [Theory]
    [InlineData("/content/..%5Coutside.json")]
    [InlineData("/content/%2e%2e%5Coutside.json")]
    [InlineData("/content/%2e%2e/outside.json")]
    [InlineData("/content/.hidden.json")]
    [InlineData("/content/%2Ehidden.json")]
    [InlineData("/release/1/beta/device-0001/..%5Coutside.json")]
    [InlineData("/release/1/beta/device-0001/.hidden.json")]
    public async Task Requests_for_files_outside_the_content_folder_or_hidden_in_it_are_not_found_as_sent(string target)
    {
        // Both are files a server without the segment check would send: a .json beside the folder, a dot-file in it.
        File.WriteAllText(Path.Combine(m_Root, "outside.json"), "outside");
        File.WriteAllText(Path.Combine(Build, ".hidden.json"), "hidden");
        File.WriteAllText(Path.Combine(Build, "visible.json"), "visible");
        // A control: an ordinary file is found by the same client, so the 404 below is due to the
        // target and not to a malformed request.
        Assert.Equal((200, "visible"), Pick(await RawHttp.SendAsync(m_Host.BaseUrl, "/release/1/beta/device-0001/visible.json")));
        Assert.Equal((404, ""), Pick(await RawHttp.SendAsync(m_Host.BaseUrl, target)));

        // Drops the headers, so that status and body can be compared as one tuple.
        static (int, string) Pick((int Status, string Headers, string Body) r) => (r.Status, r.Body);
    }

    [Fact]
    public async Task Links_in_the_content_folder_are_served_only_when_they_resolve_to_a_regular_file_inside_it()
    {
        var outside = Path.Combine(m_Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), "secret");
        Directory.CreateDirectory(Path.Combine(Build, "sub"));
        File.WriteAllText(Path.Combine(Build, "sub", "inside.json"), "inside");
        File.CreateSymbolicLink(Path.Combine(Build, "passwd.json"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(Build, "escape.json"), Path.Combine(outside, "secret.json"));
        // A relative link is resolved from the folder that holds it, so this one leads from the
        // build folder to the same secret file as the absolute link above.
        File.CreateSymbolicLink(Path.Combine(Build, "up.json"), "../outside/secret.json");
        // Here the link is a parent folder and the requested file itself is a regular one, so
        // looking at the last path segment alone would not notice the escape.
        Directory.CreateSymbolicLink(Path.Combine(Build, "linked-dir"), outside);
        File.CreateSymbolicLink(Path.Combine(Build, "alias.json"), Path.Combine(Build, "sub", "inside.json"));
        // The target is never created, so the link resolves to nothing and must be 404 rather than
        // a server error.
        File.CreateSymbolicLink(Path.Combine(Build, "dangling.json"), Path.Combine(Build, "gone.json"));
        // The permitted counterpart of the linked folder above: it stays inside the build, so
        // files below it are served.
        Directory.CreateSymbolicLink(Path.Combine(Build, "sub-alias"), Path.Combine(Build, "sub"));
        foreach (var (path, expected) in new[]
        {
            ("/passwd.json", (HttpStatusCode.NotFound, "")), ("/escape.json", (HttpStatusCode.NotFound, "")), ("/up.json", (HttpStatusCode.NotFound, "")),
            ("/linked-dir/secret.json", (HttpStatusCode.NotFound, "")), ("/dangling.json", (HttpStatusCode.NotFound, "")), ("/sub", (HttpStatusCode.NotFound, "")),
            ("/alias.json", (HttpStatusCode.OK, "inside")), ("/sub-alias/inside.json", (HttpStatusCode.OK, "inside")), ("/sub/inside.json", (HttpStatusCode.OK, "inside")),
        })
        {
            using var r = await m_Http.GetAsync(m_Host.ContentUrl + path);
            var body = r.IsSuccessStatusCode ? await r.Content.ReadAsStringAsync() : "";
            // The path stands on both sides so that a failure names the case that broke.
            Assert.Equal((path, expected), (path, (r.StatusCode, body)));
        }
    }

    [Theory]
    [InlineData(LogLevel.Information, false)]
    [InlineData(LogLevel.Debug, true)]
    public async Task The_request_line_is_logged_at_debug_level_only(LogLevel level, bool logged)
    {
        var lines = new ConcurrentQueue<string>();
        // A second host with its own log and data folder, as the one from InitializeAsync always
        // runs at debug level.
        await using var host = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, AppInfoFolder = AppInfo, Log = lines.Enqueue, LogLevel = level, DataFolder = Path.Combine(m_Root, "data-" + level) });
        using var _ = await m_Http.GetAsync(host.BaseUrl + "/AppInfo/GetVersion?platform=1");
        // Shows that the log works at both levels, so a missing request line is due to the level
        // alone.
        Assert.Contains(lines, l => l.StartsWith("game server listening on", StringComparison.Ordinal));
        Assert.Equal(logged, lines.Any(l => l.StartsWith("GET /AppInfo/GetVersion?platform=1 -> 200", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With no arguments the server listens on loopback only, at port 8880, with no content folder.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "127.0.0.1", 8880, null)]
    [InlineData(new[] { "--port", "0", "--content", "/srv/build", "--address", "::1" }, "::1", 0, "/srv/build")]
    public void The_command_line_sets_address_port_and_folders(string[] args, string address, int port, string? content)
    {
        var o = GameServerOptions.FromArgs(args);
        Assert.Equal((IPAddress.Parse(address), port, content), (o.Address, o.Port, o.ContentFolder));
    }

    [Fact]
    public void The_release_options_set_the_data_folder_database_log_level_and_upload_limit()
    {
        var o = GameServerOptions.FromArgs(["--data", "/srv/data", "--database", "Host=127.0.0.1;Port=55432", "--log-level", "warning", "--max-upload-mb", "5"]);
        // The limit is given in units of 1,048,576 bytes: 5L << 20 = 5,242,880.
        Assert.Equal(("/srv/data", "Host=127.0.0.1;Port=55432", LogLevel.Warning, 5L << 20), (o.DataFolder, o.Database, o.LogLevel, o.MaxUploadBytes));
        Assert.Equal(LogLevel.Information, GameServerOptions.FromArgs([]).LogLevel);
    }

    /// <summary>
    /// The rows cover values that do not parse, lie out of range (ports end at 65535) or name a
    /// missing file, then an unknown option and an option without its value. The message must
    /// contain the first argument, so the user sees which option to correct.
    /// </summary>
    [Theory]
    [InlineData("--log-level", "loud")]
    [InlineData("--max-upload-mb", "-1")]
    [InlineData("--operator-password-file", "/nonexistent/secret")]
    [InlineData("--port", "70000")]
    [InlineData("--address", "example.com")]
    [InlineData("--verbose")]
    [InlineData("--port")]
    public void Bad_command_lines_are_refused_with_the_option_named(params string[] args)
        => Assert.Contains(args[0], Assert.Throws<ArgumentException>(() => GameServerOptions.FromArgs(args)).Message);

    [Fact]
    public void A_bad_command_line_is_an_error_line_each_and_exit_code_2_without_starting()
    {
        var error = new StringWriter();
        bool started = false;
        // Stands in for the real start and only sets a flag, so the test can tell that parsing
        // stopped the run before it.
        var root = GameServerCli.CreateRoot((_, _) => { started = true; return Task.FromResult(0); });
        Assert.Equal(2, GameServerCli.Run(root, ["--port", "x", "--verbose"], error));
        Assert.False(started);
        var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line for each of the two mistakes plus the closing hint; neither mistake hides the
        // other.
        Assert.Equal(3, lines.Length);
        foreach (var line in new[] { "error: --port: \"x\" is not a port number", "error: Unrecognized command or argument '--verbose'.", "Try 'GameServer --help' for the options." })
            Assert.Contains(line, lines);
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_bad_input_too()
    {
        var error = new StringWriter();
        bool started = false;
        var root = GameServerCli.CreateRoot((_, _) => { started = true; return Task.FromResult(0); }, error);
        // The value is well formed and only the folder is missing, since the root itself exists.
        // The result is still exit code 2 and no start.
        Assert.Equal(2, GameServerCli.Run(root, ["--content", Path.Combine(m_Root, "no-such-build")], error));
        Assert.False(started);
        Assert.StartsWith("error: --content: there is no folder ", error.ToString());
        Assert.Contains("Try 'GameServer --help' for the options.", error.ToString());
    }
}

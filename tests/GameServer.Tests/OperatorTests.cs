/*
 * Runs a release server inside the test process and drives its operator pages over HTTP, checking
 * who may write, how logins are slowed, and how app info entered on the page stands in for the
 * file's answer. The HTTP tests follow one path: start a server, open an OperatorSession on its
 * address, log in, post forms, then read the effect back from the page, the version endpoint or
 * the log lines. The other tests call the options parser and the secret type directly. The tests
 * share just the read-only table of write forms; servers, sessions and folders belong to the test
 * that creates them.
 */
using System.Net;
using System.Text.Json;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class OperatorTests
{
    /// <summary>
    /// The first test posts the whole table twice and then row 0 once more with its token, so row 0
    /// has to stay a request that succeeds when build 1 is published and no channel exists. A write
    /// route is covered by that test only if it has a row here.
    /// </summary>
    static readonly (string Path, (string, string)[] Fields)[] s_Writes =
    [
        ("/ops/channel/create", [("platform", "1"), ("channel", "production"), ("build", "1")]),
        ("/ops/channel/current", [("platform", "1"), ("channel", "production"), ("build", "1")]),
        ("/ops/channel/rollout", [("platform", "1"), ("channel", "production"), ("build", "2"), ("percent", "50")]),
        ("/ops/channel/percent", [("platform", "1"), ("channel", "production"), ("percent", "80")]),
        ("/ops/channel/finish", [("platform", "1"), ("channel", "production")]),
        ("/ops/channel/stop", [("platform", "1"), ("channel", "production")]),
        ("/ops/channel/delete", [("platform", "1"), ("channel", "production")]),
        ("/ops/build/note", [("build", "1"), ("note", "x")]),
        ("/ops/appinfo", [("platform", "1"), ("version_code", "9")]),
        ("/ops/appinfo/file", [("platform", "1")]),
        ("/ops/logout", []),
    ];

    [Fact]
    public async Task Every_write_is_refused_without_a_login_and_every_form_without_its_anti_forgery_token()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var a = Build("a");
        await server.PublishAsync(a.Folder);
        // Read after the publish, which may itself move the revision, so a later difference can
        // come only from the posts below.
        var revision = server.Host.Releases.State.Current.Revision;

        using var stranger = new OperatorSession(server.BaseUrl);
        var (status, _) = await stranger.GetAsync("/ops");
        Assert.Equal(HttpStatusCode.Redirect, status);
        // The path sits in both tuples so that a failing assertion names the route.
        foreach (var (path, fields) in s_Writes)
            Assert.Equal((path, HttpStatusCode.Unauthorized), (path, (await stranger.PostAsync(path, fields)).StatusCode));

        using var op = new OperatorSession(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await op.LoginAsync());
        foreach (var (path, fields) in s_Writes)
        {
            // A 400 here, where the stranger got 401, shows that the login held and the token
            // alone was missing. Logout must be refused as well, or the session would be gone for
            // the accepted post further down.
            var r = await op.PostAsync(path, withToken: false, fields);
            Assert.Equal((path, HttpStatusCode.BadRequest), (path, r.StatusCode));
            Assert.Contains("anti-forgery token", await r.Content.ReadAsStringAsync());
        }
        // The state is refreshed before comparing, so a write that reached the store without
        // showing in memory would also be caught.
        await server.Host.Releases.State.RefreshAsync();
        Assert.Equal(revision, server.Host.Releases.State.Current.Revision);

        // The same form with its token goes through, and the audit says who.
        var ok = await op.PostAsync(s_Writes[0].Path, s_Writes[0].Fields);
        Assert.Equal(HttpStatusCode.Redirect, ok.StatusCode);
        var (_, page) = await op.GetAsync("/ops");
        Assert.Contains("made the channel production (platform 1) on build 1", page);
        Assert.Contains("operator (page, 127.0.0.1)", page);
    }

    [Fact]
    public async Task Logins_are_slowed_after_failures_and_the_password_is_never_logged()
    {
        // The clock moves only when the test moves it, so a slow run cannot let the wait expire
        // early.
        var time = new ManualTime();
        await using var server = await ReleaseServer.StartAsync(o => o.Time = time);
        using var op = new OperatorSession(server.BaseUrl);
        // Four failures are each answered 401; the fifth attempt is the first to be slowed, and
        // gets 429 although its password is right.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.Unauthorized, await op.LoginAsync("wrong password " + i));
        // The right password is turned away unchecked until the wait is over.
        Assert.Equal(HttpStatusCode.TooManyRequests, await op.LoginAsync());
        // The page still redirects, so the slowed attempt opened no session.
        Assert.Equal(HttpStatusCode.Redirect, (await op.GetAsync("/ops")).Status);
        time.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Redirect, await op.LoginAsync());
        Assert.Contains("Builds", (await op.GetAsync("/ops")).Body);
        // The four wrong passwords share the prefix "wrong password", so one search covers them
        // all.
        Assert.DoesNotContain(server.LogLines, l => l.Contains(ReleaseServer.Password, StringComparison.Ordinal) || l.Contains("wrong password", StringComparison.Ordinal));
        Assert.Contains(server.LogLines, l => l == "operator login refused from 127.0.0.1");
    }

    [Fact]
    public async Task App_info_saved_on_the_page_is_the_version_answer_in_the_same_shape_until_it_goes_back_to_its_file()
    {
        var appInfo = Directory.CreateTempSubdirectory("gravelorn-appinfo").FullName;
        File.WriteAllText(Path.Combine(appInfo, "platform-1.json"), """{"version_code": 3, "version_name": "from the file"}""");
        try
        {
            await using var server = await ReleaseServer.StartAsync(appInfoFolder: appInfo);
            using var http = new HttpClient();
            // Asks the public endpoint without an operator session, as a game client would. Clone
            // makes the element independent of the JsonDocument it was parsed from.
            async Task<JsonElement> Version() => JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + "/AppInfo/GetVersion?platform=1")).RootElement.GetProperty("data").Clone();
            Assert.Equal(3, (await Version()).GetProperty("version_code").GetInt32());

            using var op = new OperatorSession(server.BaseUrl);
            await op.LoginAsync();
            Assert.Contains("from the file", (await op.GetAsync("/ops")).Body);
            // isServerDown is left out on purpose: it must come back as false, not be absent. The
            // text "1" and "true" must come back as a number and a boolean.
            var r = await op.PostAsync("/ops/appinfo", ("platform", "1"), ("version_code", "-404"), ("version_name", "2.0 <b>"), ("force_update", "1"),
                ("region", "eu"), ("file_url", "https://store.example/app"), ("isTestOver", "true"));
            Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
            var data = await Version();
            // The names are compared in document order, so an added, dropped or moved field fails
            // the test.
            Assert.Equal(
                ["platform", "version_code", "version_name", "force_update", "region", "file_url", "isServerDown", "isTestOver"],
                data.EnumerateObject().Select(p => p.Name));
            Assert.Equal((1, -404, "2.0 <b>", 1, "eu", "https://store.example/app", false, true),
                (data.GetProperty("platform").GetInt32(), data.GetProperty("version_code").GetInt32(), data.GetProperty("version_name").GetString(),
                 data.GetProperty("force_update").GetInt32(), data.GetProperty("region").GetString(), data.GetProperty("file_url").GetString(),
                 data.GetProperty("isServerDown").GetBoolean(), data.GetProperty("isTestOver").GetBoolean()));
            var page = (await op.GetAsync("/ops")).Body;
            // The version name is returned raw in JSON but must be escaped in HTML; the second
            // check makes sure no unescaped copy stands elsewhere on the page.
            Assert.Contains("2.0 &lt;b&gt;", page);
            Assert.DoesNotContain("2.0 <b>", page);

            var bad = await op.PostAsync("/ops/appinfo", ("platform", "1"), ("version_code", "1"), ("file_url", "javascript:alert(1)"));
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
            Assert.Contains("http or https", await bad.Content.ReadAsStringAsync());

            // Back to the file: the saved answer goes, and the file's answers again.
            Assert.Contains("Use the file again (version code 3)", page);
            Assert.Equal(HttpStatusCode.Redirect, (await op.PostAsync("/ops/appinfo/file", ("platform", "1"))).StatusCode);
            Assert.Equal((3, "from the file"), ((await Version()).GetProperty("version_code").GetInt32(), (await Version()).GetProperty("version_name").GetString()));
            Assert.Contains("put the app info of platform 1 back to its file (version code 3)", (await op.GetAsync("/ops")).Body);
        }
        finally { Directory.Delete(appInfo, recursive: true); }
    }

    [Fact]
    public void An_operators_file_names_each_operator_and_a_line_that_does_not_read_is_named_by_its_number()
    {
        using var folder = new TempFolder("gravelorn-operators");
        // Covers a comment, a blank line, and both separators. Name and secret part at the first
        // run of blanks, so alice's secret keeps its own spaces; bob's is given in hashed form
        // after a tab.
        File.WriteAllText(folder["ok"], "# the release team\nalice  alice's long password\n\nbob\tpbkdf2-sha256$1000$c2FsdA==$aGFzaA==\n");
        var o = GameServerOptions.FromArgs(["--operators-file", folder["ok"]]);
        Assert.Equal(["alice", "bob"], o.Operators.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("alice's long password", o.Operators["alice"]);
        foreach (var (text, line) in new[] { ("alice secret-one-two\nAlice secret-three", "line 2"), ("carol", "line 1"), ("dave x\ndave y", "line 2") })
        {
            File.WriteAllText(folder["bad"], text);
            var e = Assert.Throws<ArgumentException>(() => GameServerOptions.FromArgs(["--operators-file", folder["bad"]]));
            Assert.StartsWith($"--operators-file: {line}: ", e.Message);
        }
    }

    /// <summary>
    /// One row for each rule: a plain secret of 5 characters, an iteration count of 10, and a count
    /// that is high enough followed by parts that are not base64.
    /// </summary>
    [Theory]
    [InlineData("short", "at least 12 characters")]
    [InlineData("pbkdf2-sha256$10$c2FsdA==$aGFzaA==", "at least 1000")]
    [InlineData("pbkdf2-sha256$600000$not base64$x", "does not read")]
    public void Operator_secrets_that_do_not_hold_are_refused(string setting, string reason)
        => Assert.Contains(reason, Assert.Throws<ArgumentException>(() => GameServer.Auth.OperatorSecret.FromSetting(setting)).Message);

    [Fact]
    public void A_secret_is_held_as_a_salted_hash_and_checked_in_either_form()
    {
        var hash = GameServer.Auth.OperatorSecret.Hash("a long enough secret", 1000);
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain("a long enough secret", hash);
        // Hashing the same secret twice gives different text, so settings cannot be compared as
        // strings; Matches has to do it.
        Assert.NotEqual(hash, GameServer.Auth.OperatorSecret.Hash("a long enough secret", 1000));
        Assert.True(GameServer.Auth.OperatorSecret.FromSetting(hash).Matches("a long enough secret"));
        Assert.False(GameServer.Auth.OperatorSecret.FromSetting(hash).Matches("a long enough secreT"));
        var output = new StringWriter();
        // The newline ends the input and is not part of the secret. The output is passed on
        // untrimmed, so what the command prints must be usable as a setting as it stands.
        Assert.Equal(0, GameServer.CommandLine.ReleaseArgs.HashPassword(new StringReader("another long secret\n"), output, TextWriter.Null));
        Assert.True(GameServer.Auth.OperatorSecret.FromSetting(output.ToString()).Matches("another long secret"));
    }
}

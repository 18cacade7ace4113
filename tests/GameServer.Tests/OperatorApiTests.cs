/*
 * Sends the operator's changes both through the page's forms and through the JSON API, to hold the
 * two to the same rules, reasons and audit. StartWithChannelsAsync sets up the state that the
 * refusal and confirmation rows depend on, LogInAsync opens a page session, and Api makes one call
 * with a bearer token. Tests that expect nothing to change compare the store's revision before and
 * after, or look at the channel itself. The audit test starts from an empty server instead,
 * because it counts lines.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

/// <summary>The operator's actions through the page's forms and through the API, on one release server.</summary>
public sealed class OperatorApiTests
{
    /// <summary>Calls the API with a bearer token; the status and the "done" or "error" text.</summary>
    static async Task<(int Status, string Text)> Api(ReleaseServer server, HttpMethod method, string path, string? json = null, string token = ReleaseServer.Password)
    {
        // The reply must be a JSON object, since TryGetProperty throws on an array; the audit list
        // is an array and is fetched without this helper. An error text wins over done, and a
        // reply with neither comes back as raw JSON.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, server.BaseUrl + "/ops/api" + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Calls such as stop, finish and delete pass null and go without a body.
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return ((int)response.StatusCode, body.TryGetProperty("error", out var e) ? e.GetString()! : body.TryGetProperty("done", out var d) ? d.GetString()! : body.GetRawText());
    }

    static async Task<OperatorSession> LogInAsync(ReleaseServer server)
    {
        // The session passes to the caller, who disposes it.
        var op = new OperatorSession(server.BaseUrl);
        await op.LoginAsync();
        return op;
    }

    /// <summary>"name=value&amp;..." as form fields.</summary>
    static (string, string)[] Fields(string form) => [.. form.Split('&').Select(f => f.Split('=', 2)).Select(p => (p[0], p[1]))];

    /// <summary>
    /// Decoding turns encoded quotes back into characters, so the text can be compared with the
    /// API's. A page without the paragraph gives an empty string.
    /// </summary>
    static string Problem(string page)
        => WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page, "<p class=\"problem\" id=\"problem\">([^<]*)</p>").Groups[1].Value);

    /// <summary>Three builds; production on 2 rolling out 3 to 10 %; beta on 2 without a roll-out.</summary>
    static async Task<ReleaseServer> StartWithChannelsAsync(Action<GameServerOptions>? configure = null)
    {
        var server = await ReleaseServer.StartAsync(configure);
        // Published in this order, the builds get the numbers 1, 2 and 3, which the channels below
        // and the test rows refer to.
        foreach (var text in new[] { "one", "two", "three" })
        {
            using var b = Build(text);
            await server.PublishAsync(b.Folder);
        }
        var r = server.Host.Releases;
        // With build 2 as current, build 1 is older and serves for roll-backs and refusals, while
        // build 3 is newer and can be rolled out.
        await r.CreateChannelAsync(1, "production", 2, "test", default);
        // This running roll-out is what a second roll-out and a delete collide with; beta gets
        // none, so a finish there has nothing to act on.
        await r.StartRolloutAsync(1, "production", 3, 10, "test", default);
        await r.CreateChannelAsync(1, "beta", 2, "test", default);
        return server;
    }

    /// <summary>
    /// The delete and finish rows carry confirmed=yes, as the page would otherwise answer with its
    /// question and not the refusal. In the two-line note the form holds a real line break while
    /// the raw JSON string holds the escape for one, so both routes deliver the same text. An empty
    /// last column means a request without a body.
    /// </summary>
    public static TheoryData<string, int, string, string, string, string, string> Refusals => new()
    {
        // case, status, reason; the form's path and fields ("name=value&..."); the API's method, path and body
        { "a mistyped channel", 404, "there is no channel \"prodution\" on platform 1 (it has beta, production)", "/ops/channel/current", "channel=prodution&platform=1&build=1", "PUT /channels/1/prodution/current", """{"build": 1}""" },
        { "a platform that does not exist", 404, "there is no platform 7 (there are 1)", "/ops/channel/current", "channel=production&platform=7&build=1", "PUT /channels/7/production/current", """{"build": 1}""" },
        { "a channel on a negative platform", 400, "the platform must be a positive number", "/ops/channel/create", "channel=extra&platform=-5&build=1", "POST /channels", """{"platform": -5, "channel": "extra", "build": 1}""" },
        { "a second roll-out", 409, "a roll-out of build 3 to 10 % of production is running", "/ops/channel/rollout", "channel=production&platform=1&build=3&percent=50", "POST /channels/1/production/rollout", """{"build": 3, "percent": 50}""" },
        { "a roll-out of an older build", 409, "build 1 is older than build 2, the current build of beta", "/ops/channel/rollout", "channel=beta&platform=1&build=1&percent=37", "POST /channels/1/beta/rollout", """{"build": 1, "percent": 37}""" },
        { "a channel made twice", 409, "there is a channel \"beta\" on platform 1 already", "/ops/channel/create", "channel=beta&platform=1&build=1", "POST /channels", """{"platform": 1, "channel": "beta", "build": 1}""" },
        { "a badly named channel", 400, "a channel name is 1 to 32", "/ops/channel/create", "channel=Beta 2&platform=1&build=1", "POST /channels", """{"platform": 1, "channel": "Beta 2", "build": 1}""" },
        { "deleting a channel that rolls out", 409, "finish or stop the roll-out before deleting the channel", "/ops/channel/delete", "channel=production&platform=1&confirmed=yes", "DELETE /channels/1/production", "" },
        { "finishing without a roll-out", 409, "beta has no roll-out running", "/ops/channel/finish", "channel=beta&platform=1&confirmed=yes", "POST /channels/1/beta/rollout/finish", "" },
        { "a share of 101 %", 400, "a roll-out share is 1 to 100 %", "/ops/channel/percent", "channel=production&platform=1&percent=101", "PUT /channels/1/production/rollout", """{"percent": 101}""" },
        { "a staged plan whose steps fall", 400, "the staged plan's steps: the steps must rise, each above the one before", "/ops/channel/rollout-plan", "channel=production&platform=1&steps=5, 1&stepMinutes=30&stepTrials=10", "PUT /channels/1/production/rollout/plan", """{"steps": "5, 1", "stepMinutes": 30, "stepTrials": 10}""" },
        { "a note on a build that does not exist", 404, "there is no build 9", "/ops/build/note", "build=9&note=x", "PUT /builds/9/note", """{"note": "x"}""" },
        { "a note of two lines", 400, "a build note is one line of text", "/ops/build/note", "build=1&note=a\nb", "PUT /builds/1/note", """{"note": "a\nb"}""" },
        { "going back to a file that does not exist", 409, "platform 1 has no app info saved here", "/ops/appinfo/file", "platform=1", "DELETE /appinfo/1", "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_page_and_the_API_refuse_the_same_changes_for_the_same_reason(string change, int status, string reason, string formPath, string form, string api, string json)
    {
        await using var server = await StartWithChannelsAsync();
        // Taken before both attempts, so one comparison at the end covers the page and the API.
        var revision = (await server.Host.Releases.State.RefreshAsync()).Revision;
        var fields = Fields(form).Append(("form", "sent")).ToArray();

        using var op = await LogInAsync(server);
        using var posted = await op.PostAsync(formPath, fields);
        var page = await posted.Content.ReadAsStringAsync();
        // Splits at the first space: "PUT /builds/9/note" gives the method PUT and the path
        // /builds/9/note.
        var parts = api.Split(' ', 2);
        var (apiStatus, apiReason) = await Api(server, new HttpMethod(parts[0]), parts[1], json.Length == 0 ? null : json);

        // The case name sits in both tuples so that a failure shows which row broke.
        Assert.Equal((change, status, status), (change, (int)posted.StatusCode, apiStatus));
        Assert.Contains(reason, apiReason);
        // The row's reason may be just a part of the text, as in "a channel name is 1 to 32"; here
        // the full texts of page and API must agree.
        Assert.Equal(apiReason, Problem(page));
        Assert.Equal(revision, (await server.Host.Releases.State.RefreshAsync()).Revision);
    }

    [Fact]
    public async Task A_refused_form_comes_back_with_what_was_typed_and_the_page_shows_which_channel_serves_which_build()
    {
        await using var server = await StartWithChannelsAsync();
        using var op = await LogInAsync(server);
        // The form field names the form that was sent, here beta's roll-out form, so the typed 37
        // can be put back there. Build 1 is older than beta's build 2, which causes the refusal.
        using var refused = await op.PostAsync("/ops/channel/rollout", ("form", "rollout-1-beta"), ("platform", "1"), ("channel", "beta"), ("build", "1"), ("percent", "37"));
        var page = await refused.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Contains("id=\"rollout-percent-1-beta\" min=\"1\" max=\"100\" value=\"37\"", page);
        // The other forms keep their own defaults.
        Assert.Contains("id=\"percent-percent-1-production\" min=\"1\" max=\"100\" value=\"10\"", page);

        // A fresh load, free of the refused values, for the checks on the normal page.
        var (_, ok) = await op.GetAsync("/ops");
        // The dot does not match a line break, so the pattern needs the row's id and its served
        // cell on one line. The number in brackets is the platform.
        Assert.Matches("<tr id=\"build-2\">.*<td class=\"served\">beta \\(1\\), production \\(1\\)</td>", ok);
        Assert.Matches("<tr id=\"build-3\">.*<td class=\"served\">production \\(1\\) roll-out 10 %</td>", ok);
        // No roll-out form where one runs, no share or end form where none does.
        Assert.DoesNotContain("id=\"rollout-submit-1-production\"", ok);
        Assert.Contains("id=\"percent-submit-1-production\"", ok);
        Assert.Contains("id=\"rollout-submit-1-beta\"", ok);
        Assert.DoesNotContain("id=\"finish-submit-1-beta\"", ok);
    }

    /// <summary>
    /// The questions follow from the starting state: production is on build 2, so choosing 1 is a
    /// roll-back, and a finish would give the whole channel the build 3 that is now at 10 %.
    /// </summary>
    public static TheoryData<string, string, string> Confirmed => new()
    {
        { "/ops/channel/current", "channel=production&platform=1&build=1", "Roll back production (platform 1) to build 1? Every device on it goes back to that build, and the running roll-out ends." },
        { "/ops/channel/finish", "channel=production&platform=1", "Finish the roll-out? Every device on production (platform 1) then gets build 3." },
        { "/ops/channel/delete", "channel=beta&platform=1", "Delete the channel beta (platform 1)? Its devices then get no build from it." },
    };

    [Theory]
    [MemberData(nameof(Confirmed))]
    public async Task A_roll_back_a_finish_and_a_delete_are_asked_before_they_are_made(string path, string form, string question)
    {
        await using var server = await StartWithChannelsAsync();
        var revision = (await server.Host.Releases.State.RefreshAsync()).Revision;
        using var op = await LogInAsync(server);
        var fields = Fields(form);

        // Without the confirmed field the answer is a page with status 200, not the redirect that
        // follows a change.
        using var asked = await op.PostAsync(path, fields);
        var page = await asked.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        Assert.Contains($"<p id=\"question\">{WebUtility.HtmlEncode(question)}</p>", page.Replace("&#x27;", "'", StringComparison.Ordinal));
        Assert.Contains("name=\"confirmed\" value=\"yes\"", page);
        // Asking alone must not write to the store.
        Assert.Equal(revision, (await server.Host.Releases.State.RefreshAsync()).Revision);

        // Repeats the same fields with the confirmation added, as the question page would.
        using var done = await op.PostAsync(path, [.. fields, ("confirmed", "yes")]);
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);
        Assert.NotEqual(revision, (await server.Host.Releases.State.RefreshAsync()).Revision);
    }

    [Fact]
    public async Task A_forward_change_of_the_current_build_is_made_without_a_question()
    {
        await using var server = await StartWithChannelsAsync();
        using var op = await LogInAsync(server);
        // Beta goes from build 2 to the newer 3, so the post is carried out at once and answered
        // with a redirect.
        using var done = await op.PostAsync("/ops/channel/current", ("platform", "1"), ("channel", "beta"), ("build", "3"));
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);
        Assert.Equal(3, server.Host.Releases.State.Current.Channel(1, "beta")!.CurrentBuild);
    }

    [Fact]
    public async Task Named_operators_are_named_in_the_audit_whether_they_use_the_page_or_the_API()
    {
        // The set-up writes its audit lines under the name "test", and the three changes made
        // below come after them.
        await using var server = await StartWithChannelsAsync(ReleaseServer.WithOperators("alice", "bob"));
        using var alice = new OperatorSession(server.BaseUrl);
        // A valid password under another operator's name must fail, or the audit could name the
        // wrong person.
        Assert.Equal(HttpStatusCode.Unauthorized, await alice.LoginAsync(ReleaseServer.PasswordOf("bob"), "alice"));
        Assert.Equal(HttpStatusCode.Redirect, await alice.LoginAsync(ReleaseServer.PasswordOf("alice"), "alice"));
        Assert.Equal(HttpStatusCode.Redirect, (await alice.PostAsync("/ops/channel/percent", ("platform", "1"), ("channel", "production"), ("percent", "20"))).StatusCode);

        // A named operator's token is the name, a colon and the password; alice's password does
        // not open bob's account.
        Assert.Equal(401, (await Api(server, HttpMethod.Put, "/channels/1/production/rollout", """{"percent": 30}""", "bob:" + ReleaseServer.PasswordOf("alice"))).Status);
        // Without a name the token is held against the shared account, whose password is not
        // bob's.
        Assert.Equal(401, (await Api(server, HttpMethod.Put, "/channels/1/production/rollout", """{"percent": 30}""", ReleaseServer.PasswordOf("bob"))).Status);
        // The "from 20 %" proves two things: alice's change took effect, and neither refused call
        // moved the share to 30.
        Assert.Equal((200, "widened the roll-out of build 3 on production (platform 1) from 20 % to 30 %"),
            await Api(server, HttpMethod.Put, "/channels/1/production/rollout", """{"percent": 30}""", "bob:" + ReleaseServer.PasswordOf("bob")));
        // The shared password still works, as the account "operator".
        Assert.Equal(200, (await Api(server, HttpMethod.Put, "/channels/1/production/rollout", """{"percent": 40}""")).Status);

        // The newest line comes first, so the names stand in reverse order of the calls.
        var audit = await server.Host.Releases.State.Store.AuditAsync(3);
        Assert.Equal(["operator (api, 127.0.0.1)", "bob (api, 127.0.0.1)", "alice (page, 127.0.0.1)"], audit.Select(a => a.Who));
        Assert.Contains("<span id=\"who\">alice</span>", (await alice.GetAsync("/ops")).Body);
    }

    [Fact]
    public async Task The_audit_pages_back_to_its_first_line_on_the_page_and_through_the_API()
    {
        await using var server = await ReleaseServer.StartAsync();
        using (var b = Build("one")) await server.PublishAsync(b.Folder);
        // One publish and 119 notes make 120 audit lines, more than the 100 asked of the API in
        // one call below.
        for (int i = 0; i < 119; i++) await server.Host.Releases.SetBuildNoteAsync(1, $"note {i:D3}", "test", default);

        using var op = await LogInAsync(server);
        var seen = new List<string>();
        var path = "/ops";
        // Follows the link to older lines until a page has none; the limit of five stops a link
        // that leads back to the same page from looping for ever.
        for (int pages = 0; pages < 5; pages++)
        {
            var (_, page) = await op.GetAsync(path);
            // Cuts the page at the audit table, so text shown above it is not counted.
            var audit = page[page.IndexOf("<table id=\"audit\">", StringComparison.Ordinal)..];
            seen.AddRange(System.Text.RegularExpressions.Regex.Matches(audit, "<td>(noted on build 1: note \\d+|published build 1[^<]*)</td>").Select(m => m.Groups[1].Value));
            var older = System.Text.RegularExpressions.Regex.Match(audit, "href=\"(/ops\\?before=\\d+)#audit\" id=\"audit-older\"");
            if (!older.Success) break;
            path = older.Groups[1].Value;
        }
        Assert.Equal(120, seen.Count);
        // Together with the count above, this shows that no line is skipped or repeated where two
        // pages meet.
        Assert.Equal(120, seen.Distinct().Count());
        // The first 17 characters are exactly "published build 1"; the rest of that line is not
        // compared.
        Assert.Equal(("noted on build 1: note 118", "published build 1"), (seen[0], seen[^1][..17]));

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ReleaseServer.Password);
        var first = JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + "/ops/api/audit?count=100")).RootElement;
        // The before value excludes the id it is given: 120 lines less the first 100 leave 20,
        // where an inclusive bound would give 21.
        var rest = JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + $"/ops/api/audit?count=100&before={first[99].GetProperty("id").GetInt64()}")).RootElement;
        Assert.Equal((100, 20), (first.GetArrayLength(), rest.GetArrayLength()));
    }

    [Fact]
    public async Task The_API_needs_a_token_and_never_takes_the_page_login_cookie()
    {
        await using var server = await StartWithChannelsAsync();
        using var op = await LogInAsync(server);
        // The session brings its login cookie but no bearer token, so the login that opens the
        // page counts for nothing here.
        using var withCookie = await op.SendAsync(new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/ops/api/channels/1/production/rollout/stop"));
        Assert.Equal(HttpStatusCode.Unauthorized, withCookie.StatusCode);
        Assert.Equal(401, (await Api(server, HttpMethod.Post, "/channels/1/production/rollout/stop", token: "not the token")).Status);
        // Production was rolling out at the start, so a stop that got through would show here;
        // that it still rolls out means neither call did.
        Assert.True(server.Host.Releases.State.Current.Channel(1, "production")!.RollingOut);
    }
}

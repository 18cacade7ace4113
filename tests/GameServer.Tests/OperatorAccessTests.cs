/*
 * Drives a test server over HTTP as browsers, publish clients and proxies would, to pin down who
 * gets in to the operator pages and the publish endpoint. OperatorSession plays one browser, and
 * the forwarded headers it is given make its requests look as if they came through a proxy. The
 * throttle tests share a ManualTime with the server, so waits pass by moving Now instead of
 * sleeping. The other tests cover anti-forgery tokens, the bound on parallel password checks, and
 * sessions across log-out and restart.
 */
using System.Net;
using System.Security.Cryptography;
using GameServer.Auth;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

/// <summary>Who may reach the operator's pages and the publish endpoint, how often they may guess, and how long a login holds.</summary>
public sealed class OperatorAccessTests
{
    static readonly (string, string) s_Https = ("X-Forwarded-Proto", "https");

    static (string, string) From(string client) => ("X-Forwarded-For", client);

    [Fact]
    public async Task The_login_post_needs_the_anti_forgery_token_of_its_own_session()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var attacker = new OperatorSession(server.BaseUrl);
        // Loading the login page first gives this session a token of its own, which is tried below
        // from the other session.
        await attacker.GetAsync("/ops/login");
        using var victim = new OperatorSession(server.BaseUrl);
        await victim.GetAsync("/ops/login");

        Assert.Equal(HttpStatusCode.BadRequest, (await victim.PostAsync("/ops/login", withToken: false, ("secret", ReleaseServer.Password))).StatusCode);
        // The password is right in this post and the one before, so the 400 comes from the foreign
        // or missing token alone.
        Assert.Equal(HttpStatusCode.BadRequest, (await victim.PostAsync("/ops/login", withToken: false, ("secret", ReleaseServer.Password), ("__af", attacker.Token))).StatusCode);
        // A redirect instead of the page shows that the refused posts left the session logged out.
        Assert.Equal(HttpStatusCode.Redirect, (await victim.GetAsync("/ops")).Status);
        Assert.Equal(HttpStatusCode.Redirect, await victim.LoginAsync());
        Assert.Equal(HttpStatusCode.OK, (await victim.GetAsync("/ops")).Status);
    }

    [Fact]
    public async Task Failed_logins_wait_twice_as_long_each_time_and_a_success_clears_the_count()
    {
        // The loop below moves this clock by hand, which makes the seconds left in Retry-After
        // exact.
        var time = new ManualTime();
        await using var server = await ReleaseServer.StartAsync(o => o.Time = time);
        using var op = new OperatorSession(server.BaseUrl);
        // (seconds passed, password right?, status, Retry-After)
        (int Later, bool Right, HttpStatusCode Status, string? RetryAfter)[] steps =
        [
            (0, false, HttpStatusCode.Unauthorized, null), (0, false, HttpStatusCode.Unauthorized, null), (0, false, HttpStatusCode.Unauthorized, null),
            (0, false, HttpStatusCode.Unauthorized, null), // the fourth failure: 1 s
            (0, true, HttpStatusCode.TooManyRequests, "1"),
            (1, false, HttpStatusCode.Unauthorized, null), // 2 s
            (1, true, HttpStatusCode.TooManyRequests, "1"),
            (1, false, HttpStatusCode.Unauthorized, null), // 4 s
            (3, true, HttpStatusCode.TooManyRequests, "1"),
            (1, true, HttpStatusCode.Redirect, null), // the success clears the count: three free failures again
            (0, false, HttpStatusCode.Unauthorized, null), (0, false, HttpStatusCode.Unauthorized, null), (0, false, HttpStatusCode.Unauthorized, null),
            (0, false, HttpStatusCode.Unauthorized, null),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            // Traced on the clock: the fourth failure at 0 s blocks until 1 s, the next at 1 s
            // blocks until 3 s, and the one at 3 s blocks until 7 s. The attempts at 2 s and 6 s
            // therefore each have 1 s left. An attempt turned away does not count as a failure, or
            // the waits would end later than this.
            time.Now += TimeSpan.FromSeconds(steps[i].Later);
            var status = await op.LoginAsync(steps[i].Right ? ReleaseServer.Password : "wrong password");
            var retry = status == HttpStatusCode.TooManyRequests ? op.LastHeaders?.RetryAfter?.ToString() : null;
            // The index sits in both tuples so that a failing assertion names its step.
            Assert.Equal((i, steps[i].Status, steps[i].RetryAfter), (i, status, retry));
        }
    }

    [Fact]
    public async Task The_publish_token_is_throttled_the_same_way_and_the_refusal_says_when_to_retry()
    {
        var time = new ManualTime();
        await using var server = await ReleaseServer.StartAsync(o => o.Time = time);
        using var a = Build("a");
        var zip = Zip(a);
        // Three failures are free and the fourth starts the 1 s wait, so these four still get a
        // plain 401.
        for (int i = 0; i < 4; i++) Assert.Equal(401, (await UploadAsync(server.BaseUrl, zip, "a wrong token " + i)).Status);
        // This upload has the right token, the default of UploadAsync, yet is refused while the
        // wait runs.
        Assert.Equal((429, "too many failed attempts from this address; try again in 1 s"), await UploadAsync(server.BaseUrl, zip));
        time.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(201, (await UploadAsync(server.BaseUrl, zip)).Status);
        // The success cleared the count: four more typos are checked, not turned away.
        for (int i = 0; i < 4; i++) Assert.Equal(401, (await UploadAsync(server.BaseUrl, zip, "a wrong token " + i)).Status);
        // The fourth of the new failures started a wait again, so the fifth is turned away.
        Assert.Equal(429, (await UploadAsync(server.BaseUrl, zip, "a wrong token")).Status);
    }

    /// <summary>
    /// The columns are whether the loopback address is a named proxy, the headers sent, and the
    /// login page's expected status. A proxy that nobody named connects from this machine too, so
    /// its forwarded header is what tells it from a direct visit.
    /// </summary>
    public static TheoryData<bool, (string, string)[], HttpStatusCode> Routes => new()
    {
        { false, [], HttpStatusCode.OK }, // at the machine itself
        { false, [From("203.0.113.7")], HttpStatusCode.Forbidden }, // a local proxy nobody named
        { false, [From("203.0.113.7"), s_Https], HttpStatusCode.Forbidden }, // ... whose word on the scheme is not taken
        { true, [], HttpStatusCode.Forbidden }, // a named proxy that adds nothing is still a proxy
        { true, [From("203.0.113.7")], HttpStatusCode.Forbidden }, // plain http through the proxy
        { true, [s_Https, ("X-Forwarded-Proto", "http")], HttpStatusCode.Forbidden }, // the proxy's own (last) word is plain http
        { true, [From("203.0.113.7"), s_Https], HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task The_operator_pages_answer_plain_http_only_directly_on_this_machine_and_https_only_through_a_named_proxy(
        bool namedProxy, (string, string)[] headers, HttpStatusCode expected)
    {
        // The test client connects from loopback, so naming loopback makes the client itself the
        // proxy.
        await using var server = await ReleaseServer.StartAsync(o => o.TrustedProxies = namedProxy ? [IPAddress.Loopback] : []);
        using var op = new OperatorSession(server.BaseUrl, headers);
        Assert.Equal(expected, (await op.GetAsync("/ops/login")).Status);
        // Login and publishing must follow the page: 302 and 201 where it opens, 403 where it is
        // refused.
        Assert.Equal(expected == HttpStatusCode.OK ? HttpStatusCode.Redirect : HttpStatusCode.Forbidden, await op.LoginAsync());
        using var a = Build("a");
        Assert.Equal(expected == HttpStatusCode.OK ? 201 : 403, (await UploadAsync(server.BaseUrl, Zip(a), headers: headers)).Status);
    }

    [Fact]
    public async Task Through_a_named_proxy_the_throttle_and_the_audit_go_by_the_address_the_proxy_saw_not_one_the_client_wrote()
    {
        var time = new ManualTime();
        await using var server = await ReleaseServer.StartAsync(o => { o.Time = time; o.TrustedProxies = [IPAddress.Loopback]; });
        // The client writes an address of its own each time; the proxy appends the one it saw.
        for (int i = 0; i < 4; i++)
        {
            // The made-up first entry differs each time and would give four separate counts if it
            // were believed; the last entry stays the same and gathers the four failures.
            using var guess = new OperatorSession(server.BaseUrl, From($"198.51.100.{i}, 203.0.113.7"), s_Https);
            Assert.Equal(HttpStatusCode.Unauthorized, await guess.LoginAsync("wrong password"));
        }
        using var again = new OperatorSession(server.BaseUrl, From("198.51.100.99, 203.0.113.7"), s_Https);
        // The right password, sent with yet another made-up address, still meets the wait earned
        // by 203.0.113.7.
        Assert.Equal(HttpStatusCode.TooManyRequests, await again.LoginAsync());
        Assert.Contains(server.LogLines, l => l == "operator login refused from 203.0.113.7");

        // A different last entry is a different client, untouched by that wait.
        using var other = new OperatorSession(server.BaseUrl, From("203.0.113.8"), s_Https);
        Assert.Equal(HttpStatusCode.Redirect, await other.LoginAsync());
        using var a = Build("a");
        Assert.Equal(201, (await UploadAsync(server.BaseUrl, Zip(a), headers: [From("203.0.113.8"), s_Https])).Status);
        // Needs build 1, which the upload above has just published; the change leaves the audit
        // line that is read next.
        Assert.Equal(HttpStatusCode.Redirect, (await other.PostAsync("/ops/channel/create", ("platform", "1"), ("channel", "production"), ("build", "1"))).StatusCode);
        Assert.Contains("operator (page, 203.0.113.8)", (await other.GetAsync("/ops")).Body);
    }

    [Fact]
    public async Task Password_checks_beyond_the_bound_wait_their_turn_and_are_told_to_come_back_while_devices_are_still_answered()
    {
        // A check of this many rounds takes seconds; the hash never matches, which is all a guess needs.
        var slow = $"{OperatorSecret.Prefix}30000000${Convert.ToBase64String(RandomNumberGenerator.GetBytes(16))}${Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))}";
        // With one check allowed at a time, the slow one holds the slot and the other two logins
        // have to queue.
        await using var server = await ReleaseServer.StartAsync(o => { o.OperatorSecret = slow; o.ConcurrentPasswordChecks = 1; o.TrustedProxies = [IPAddress.Loopback]; });
        // Three different client addresses keep the per-address throttle out of the result.
        var sessions = Enumerable.Range(0, 3).Select(i => new OperatorSession(server.BaseUrl, From($"203.0.113.{i}"), s_Https)).ToList();
        try
        {
            var logins = sessions.Select(s => Task.Run(() => s.LoginAsync("a guess at the password"))).ToList();
            using var http = new HttpClient();
            // A 404 is a real answer here, as this test has set up no app info; it shows that a
            // request without a password is served while logins are pending.
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "/AppInfo/GetVersion?platform=1")).StatusCode);
            var statuses = await Task.WhenAll(logins);
            // Which login gets the slot is a matter of timing, so the statuses are sorted: 401 for
            // the one that was checked, then 503 twice.
            Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable], statuses.Order());
            // Task.WhenAll keeps the order of the tasks, so an index into statuses also finds the
            // session.
            var busy = sessions[Array.IndexOf(statuses, HttpStatusCode.ServiceUnavailable)];
            Assert.Equal("1", busy.LastHeaders?.RetryAfter?.ToString());
        }
        finally { sessions.ForEach(s => s.Dispose()); }
    }

    [Fact]
    public async Task A_session_ends_at_log_out_and_at_a_restart_with_another_password_but_not_at_a_restart_with_the_same()
    {
        // The three servers below run in turn on this folder, so each new start stands for a
        // restart. Declared first, it is disposed after them.
        using var data = new TempFolder("gravelorn-release");
        OperatorSession kept;
        await using (var first = await ReleaseServer.StartAsync(o => o.DataFolder = data.Path))
        {
            using var op = new OperatorSession(first.BaseUrl);
            Assert.Equal(HttpStatusCode.Redirect, await op.LoginAsync());
            kept = op.Copy();
            using var leaving = op.Copy();
            Assert.Equal(HttpStatusCode.Redirect, (await leaving.PostAsync("/ops/logout")).StatusCode);
            // op did not post the log-out itself, yet a copy of it taken now is turned away: what
            // ended is the session they share.
            using var afterLogout = op.Copy();
            Assert.Equal(HttpStatusCode.Redirect, (await afterLogout.GetAsync("/ops")).Status);
            // Without a session a page request is redirected, but a change is answered with 401.
            Assert.Equal(HttpStatusCode.Unauthorized, (await afterLogout.PostAsync("/ops/channel/current", ("platform", "1"), ("channel", "production"), ("build", "1"))).StatusCode);

            // This copy belongs to the session just ended, so it gives way to one from a fresh
            // login, which has to outlive the block and its server.
            kept.Dispose();
            using var second = new OperatorSession(first.BaseUrl);
            Assert.Equal(HttpStatusCode.Redirect, await second.LoginAsync());
            kept = second.Copy();
        }
        using (kept)
        {
            await using (var same = await ReleaseServer.StartAsync(o => o.DataFolder = data.Path))
            {
                // The restarted server has its own address, so the kept login is copied onto that
                // address.
                using var there = kept.Copy(same.BaseUrl);
                Assert.Equal(HttpStatusCode.OK, (await there.GetAsync("/ops")).Status);
            }
            // Same folder, different secret: the changed password is what makes the kept login
            // stale.
            await using var other = await ReleaseServer.StartAsync(o => { o.DataFolder = data.Path; o.OperatorSecret = OperatorSecret.Hash("another long password", 1000); });
            using var stale = kept.Copy(other.BaseUrl);
            Assert.Equal(HttpStatusCode.Redirect, (await stale.GetAsync("/ops")).Status);
        }
    }

    [Fact]
    public async Task A_channel_on_a_platform_below_1_is_refused_from_the_page()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var a = Build("a");
        await server.PublishAsync(a.Folder);
        using var op = new OperatorSession(server.BaseUrl);
        await op.LoginAsync();
        // Build 1 exists and the session is logged in, which leaves the platform number as the
        // reason for the 400.
        var r = await op.PostAsync("/ops/channel/current", ("platform", "-5"), ("channel", "production"), ("build", "1"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("the platform must be a positive number", await r.Content.ReadAsStringAsync());
        Assert.Empty(server.Host.Releases.State.Current.Channels);
    }
}

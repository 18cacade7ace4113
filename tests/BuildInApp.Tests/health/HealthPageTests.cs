/*
 * Drives the operator page in Chromium against a real release server and compares what it shows
 * with reports posted by the test. Build A becomes the current build and build B a 10 % roll-out;
 * posted reports make B fail often enough for the health rule to halt it. The test then signs in,
 * reads the halt, the figures and the charts, changes the rule, resumes at 20 % and sets a staged
 * plan. The steps build on each other: each judgement depends on the reports and settings before
 * it, so their order cannot be changed freely.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using BuildInApp.Tests.release;
using Microsoft.Playwright;

namespace BuildInApp.Tests.health;

/// <summary>The operator page's health part in a real browser: counts, rates, charts, a halt, and the operator's way out of it.</summary>
public sealed class HealthPageTests
{
    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Each report gets a random id of 32 hex digits, so that none is taken for a repeat of an
    /// earlier one. The fixed 2048 bytes are what the page later shows as "2.0 KB".
    /// </summary>
    static object Report(string catalog, string outcome, string? failure = null, int handOverMs = 900) => new
    {
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), at = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), catalog, outcome, failure,
        handOverMs, bytesCompressed = 2048L,
    };

    [BrowserFact]
    public async Task The_page_shows_each_builds_health_with_a_chart_and_a_halted_roll_out_with_its_reason_until_an_operator_resumes_it()
    {
        // The test calls JudgeAsync itself and checks what it returns, so a judgement made in
        // between by a timer would upset the expected results.
        await using var server = await ReleaseServer.StartAsync(o => o.Health.JudgeEvery = TimeSpan.Zero);
        using var a = new TestContent().Text("notes", "a").Build();
        using var b = new TestContent().Text("notes", "b").Build();
        var idA = await server.PublishAsync(a.Folder);
        var idB = await server.PublishAsync(b.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", idA, "test", default);
        await server.Host.Releases.StartRolloutAsync(1, "production", idB, 10, "test", default);
        string Hash(BuiltContent c) => File.ReadAllText(Path.Combine(c.Folder, "catalog.hash")).Trim();
        using var http = new HttpClient();
        async Task Post(int device, params object[] reports)
        {
            // The number is padded to four digits, so device 5 posts as "page-device-0005"; each
            // number is a device of its own to the server.
            using var r = await http.PostAsJsonAsync(server.ContentUrl("page-device-" + N(device).PadLeft(4, '0')) + "/health", new { reports });
            Assert.Equal(202, (int)r.StatusCode);
        }
        // Twenty healthy trials on the current build, with hand-over times from 800 to 990 ms,
        // give the candidate something to be compared with.
        for (var i = 0; i < 20; i++) await Post(i, Report(Hash(a), "confirmed", handOverMs: 800 + 10 * i));
        // Devices 100 to 103 fail and 104 and 105 confirm: 4 of 6 is the 66.7 % expected on the
        // page.
        for (var i = 0; i < 6; i++) await Post(100 + i, i < 4 ? Report(Hash(b), "failed", "exception System.InvalidOperationException at Orbs.Spawner.Start") : Report(Hash(b), "confirmed"));
        // Exactly one decision is expected, and its text is kept because the page must show the
        // same words as the reason.
        var halt = Assert.Single(await server.Host.Health!.JudgeAsync());

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium(), Headless = true, Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(server.BaseUrl + "/ops");
        await page.FillAsync("#secret", ReleaseServer.Password);
        await page.ClickAsync("#login-button");
        // Signing in loads the health part after the click returns, so reading it without this
        // wait could come too early.
        await page.WaitForSelectorAsync("#health-1-production");

        var state = await page.InnerTextAsync("#health-1-production-state");
        Assert.Contains($"candidate build {N(idB)} halted (0 %): {halt}", state, StringComparison.Ordinal);
        Assert.Contains($"build {N(idB)} halted (0 %)", await page.InnerTextAsync("#channel-1-production .rollout"), StringComparison.Ordinal);
        var candidate = await page.InnerTextAsync($"#health-1-production-build-{N(idB)}");
        Assert.Contains("exception System.InvalidOperationException at Orbs.Spawner.Start: 4", candidate, StringComparison.Ordinal);
        Assert.Contains("66.7 % (", candidate, StringComparison.Ordinal);
        var current = await page.InnerTextAsync($"#health-1-production-build-{N(idA)}");
        // The inner text of a table row separates its cells by tabs, so the checks below depend on
        // the order of the columns.
        var cells = current.Split('\t');
        Assert.Equal([$"build {N(idA)}", "100 %", "20", "20", "0", "0"], cells[..6]);
        // None of 20 trials failed, so the rate and the low end of its range are zero; the upper
        // end is left open.
        Assert.StartsWith("0.0 % (0.0 % to ", cells[6], StringComparison.Ordinal);
        // Only the form is checked: the second figure may be shown in milliseconds or, from 1.0 s
        // up, in seconds.
        Assert.Matches(@"^\d+ ms / (\d+ ms|1\.\d+ s)$", cells[7]);
        Assert.Equal("2.0 KB", cells[8]);
        // One chart per build, drawn on the server; the candidate's shows its failed trials.
        Assert.Equal(2, await page.Locator("#health-1-production svg.chart").CountAsync());
        // Four failures posted together are expected as one bar, not one for each report.
        Assert.Equal(1, await page.Locator($"#health-1-production-build-{N(idB)} svg rect.failed").CountAsync());
        // The page has to work without any script, which is why each change below is a form that
        // is filled in and submitted.
        Assert.Equal(0, await page.Locator("script").CountAsync());

        // The operator changes the rule and resumes the roll-out: the failures already judged are not held against it again.
        await page.FillAsync("#health-1-production-rule input[name=minTrials]", "10");
        await page.ClickAsync("#health-1-production-rule button");
        Assert.Contains("set the health rule of production (platform 1): judged after 10 trials", await page.InnerTextAsync("#note"), StringComparison.Ordinal);
        await page.FillAsync("#percent-percent-1-production", "20");
        await page.ClickAsync("#percent-submit-1-production");
        // Nothing new has been posted since the halt, so judging again must neither halt the
        // resumed roll-out nor widen it.
        Assert.Empty(await server.Host.Health.JudgeAsync());
        await page.ReloadAsync();
        Assert.Contains($"candidate build {N(idB)} (20 %), judged by the health rule", await page.InnerTextAsync("#health-1-production-state"), StringComparison.Ordinal);
        Assert.Contains("no staged plan: it widens only by hand", await page.InnerTextAsync("#health-1-production-state"), StringComparison.Ordinal);

        // A staged plan: the healthy roll-out widens by itself, and the page says where it stands.
        await page.FillAsync("#health-1-production-plan input[name=steps]", "20, 50, 100");
        await page.FillAsync("#health-1-production-plan input[name=stepMinutes]", "0");
        await page.FillAsync("#health-1-production-plan input[name=stepTrials]", "1");
        await page.ClickAsync("#health-1-production-plan button");
        Assert.Contains("set the staged plan of production (platform 1): 20, 50, 100 %, each step after 0 min and 1 healthy trials", await page.InnerTextAsync("#note"), StringComparison.Ordinal);
        // The trials from before the resume do not count towards the step, so the plan must still
        // wait here.
        Assert.Empty(await server.Host.Health.JudgeAsync());
        // One confirmed boot from a device not used before is the healthy trial that the step asks
        // for.
        await Post(300, Report(Hash(b), "confirmed"));
        Assert.StartsWith($"widened: build {N(idB)} on production (platform 1) from 20 % to 50 %", Assert.Single(await server.Host.Health.JudgeAsync()), StringComparison.Ordinal);
        await page.ReloadAsync();
        var widened = await page.InnerTextAsync("#health-1-production-state");
        Assert.Contains($"candidate build {N(idB)} (50 %)", widened, StringComparison.Ordinal);
        // The count starts over with each step: the trial that earned 50 % is not used again
        // towards 100 %, hence "0 trials".
        Assert.Contains("the staged plan widens it to 100 % after 0 min and 1 healthy trials at 50 % (so far 0 min, 0 trials)", widened, StringComparison.Ordinal);
        // Read after a reload, so the value comes from the plan the server kept and not from what
        // was typed.
        Assert.Equal("20, 50, 100", await page.InputValueAsync("#health-1-production-plan input[name=steps]"));
    }
}

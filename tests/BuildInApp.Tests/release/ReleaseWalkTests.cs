using System.Globalization;
using Engine;
using GameServer.Releases;
using Microsoft.Playwright;

namespace BuildInApp.Tests.release;

/// <summary>
/// Two operators at the release server's page in real browsers, and after each step a headless launcher run of a
/// device on the channel that sees what the step should give it; the steps the page must refuse or ask about first.
/// </summary>
public sealed class ReleaseWalkTests : LaunchTest
{
    ReleaseServer m_Server = null!;
    string m_BuiltIn = "";

    static GameObject? Carrier => GameObject.Find("StartUIRoot")!.Transform.Find("LaunchScreen/HotCodePrefab(Clone)")?.GameObject;

    static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>One start of the launcher on <paramref name="device"/> (its cache kept between starts): the demo text it ends with, or "update" when it offers an app update.</summary>
    string Boot(string device)
    {
        StartAgain();
        BootSettings = LauncherProgram.Configure(new LauncherSettings
        {
            GameServerUrl = m_Server.BaseUrl, DeviceId = device, CacheFolder = Temp["cache-" + device], BuiltInFolder = m_BuiltIn, InstalledVersionCode = 1,
        }, TestKeys.Shared.PublicKeyPem);
        Assert.Equal(m_Server.ContentUrl(device), BootSettings.EffectiveContentUrl);
        LoadLaunchScene();
        RunUntil(() => Carrier is not null || Shown("UI_Tip_Update"), seconds: 30);
        if (Shown("UI_Tip_Update")) return "update";
        // The game is up: it confirms its boot, as a game does, so the next start keeps this content.
        Content.MarkBootGood();
        return Run(Content.LoadAssetAsync<TextAsset>("notes.txt")).Result!.Text;
    }

    [BrowserFact]
    public void Two_operators_ship_through_the_page_which_refuses_a_typo_and_a_second_roll_out_asks_before_a_roll_back_and_fits_a_phone()
    {
        var appInfo = Temp["appinfo"];
        WriteVersion(appInfo, versionCode: 1);
        m_Server = Sync(() => ReleaseServer.StartAsync(ReleaseServer.WithOperators("alice", "bob"), appInfoFolder: appInfo));
        using var v1 = GameContent("v1").Build();
        using var v2 = GameContent("v2").Build();
        using (var older = new TestContent().Text("notes.txt", "built in").Build()) { m_BuiltIn = Temp["builtin-build"]; older.CopyTo(m_BuiltIn); }

        // The launcher runs on this thread (the engine's); every browser call goes to the pool and is waited for.
        using var playwright = Sync(() => Playwright.CreateAsync());
        var browser = Sync(() => playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium(), Headless = true,
            // Chromium's sandbox needs a user namespace that root in a container does not get.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        }));
        try
        {
            // Two operators, each in a browser of their own (their own cookies).
            var alice = Sync(async () => await (await browser.NewContextAsync()).NewPageAsync());
            var bob = Sync(async () => await (await browser.NewContextAsync()).NewPageAsync());
            var outside = new List<string>();
            foreach (var page in new[] { alice, bob })
                page.Request += (_, r) => { if (!r.Url.StartsWith(m_Server.BaseUrl, StringComparison.Ordinal)) lock (outside) outside.Add(r.Url); };
            Walk(alice, bob, v1, v2);
            Assert.Empty(outside);
        }
        finally { Sync(() => browser.DisposeAsync().AsTask()); }
    }

    void LogIn(IPage page, string name)
    {
        Sync(() => page.GotoAsync(m_Server.BaseUrl + "/ops"));
        Assert.EndsWith("/ops/login", page.Url);
        Sync(() => page.FillAsync("#name", name));
        Sync(() => page.FillAsync("#secret", ReleaseServer.PasswordOf(name)));
        Sync(() => page.ClickAsync("#login-button"));
        Sync(() => page.WaitForSelectorAsync("#builds"));
    }

    static string Text(IPage page, string selector) => Sync(() => page.InnerTextAsync(selector));

    /// <summary>Clicks a form's button and waits for the answer to its post.</summary>
    static IResponse Submit(IPage page, string button, string path)
        => Sync(() => page.RunAndWaitForResponseAsync(() => page.ClickAsync(button), r => r.Url.EndsWith(path, StringComparison.Ordinal) && r.Request.Method == "POST"));

    void Walk(IPage alice, IPage bob, BuiltContent v1, BuiltContent v2)
    {
        LogIn(alice, "alice");

        // Publish the first build and make the channel on it: the one form that makes a channel.
        var first = Sync(() => m_Server.PublishAsync(v1.Folder));
        Sync(() => alice.ReloadAsync());
        Assert.Contains(N(first), Text(alice, "#build-" + N(first)));
        Sync(() => alice.FillAsync("#create-channel", "production"));
        Sync(() => alice.SelectOptionAsync("#create-build", N(first)));
        Sync(() => alice.ClickAsync("#create-submit"));
        Assert.Contains("Done: made the channel production (platform 1) on build " + N(first), Text(alice, "#note"));
        Assert.Equal("production (1)", Text(alice, $"#build-{N(first)} .served"));
        var (inside, outsideShare) = DevicesAround(second: first + 1);
        Assert.Equal("v1", Boot(inside));

        // A channel typed wrong, however it reaches the server, is refused and made nowhere.
        Sync(() => alice.EvalOnSelectorAsync("#form-current-1-production input[name=channel]", "e => e.value = 'prodution'"));
        Assert.Equal(404, Submit(alice, "#current-submit-1-production", "/ops/channel/current").Status);
        Assert.Contains("there is no channel \"prodution\" on platform 1", Text(alice, "#problem"));
        Assert.Equal(0, Sync(() => alice.Locator("#channel-1-prodution").CountAsync()));
        Assert.Single(m_Server.Host.Releases.State.Current.Channels);

        // Publish the second; both operators have the page open.
        var second = Sync(() => m_Server.PublishAsync(v2.Folder));
        Assert.Equal(first + 1, second);
        Sync(() => alice.GotoAsync(m_Server.BaseUrl + "/ops"));
        LogIn(bob, "bob");

        // Alice offers it to half the devices.
        Sync(() => alice.SelectOptionAsync("#rollout-build-1-production", N(second)));
        Sync(() => alice.FillAsync("#rollout-percent-1-production", "50"));
        Sync(() => alice.ClickAsync("#rollout-submit-1-production"));
        Assert.Contains($"build {N(second)} to 50 %", Text(alice, "#channel-1-production"));
        Assert.Equal(("v2", "v1"), (Boot(inside), Boot(outsideShare)));

        // Bob, on the page he loaded before, starts one too: refused, nothing replaced, his form as he filled it.
        Sync(() => bob.SelectOptionAsync("#rollout-build-1-production", N(second)));
        Sync(() => bob.FillAsync("#rollout-percent-1-production", "30"));
        Assert.Equal(409, Submit(bob, "#rollout-submit-1-production", "/ops/channel/rollout").Status);
        Assert.Contains($"a roll-out of build {N(second)} to 50 % of production is running", Text(bob, "#problem"));
        Assert.Equal(50, m_Server.Host.Releases.State.Current.Channel(1, "production")!.NextPercent);
        // The page he gets back shows the running roll-out's own forms, and no second start.
        Assert.Equal(0, Sync(() => bob.Locator("#rollout-submit-1-production").CountAsync()));

        // Bob widens it to everyone.
        Sync(() => bob.FillAsync("#percent-percent-1-production", "100"));
        Sync(() => bob.ClickAsync("#percent-submit-1-production"));
        Assert.Contains($"build {N(second)} to 100 %", Text(bob, "#channel-1-production"));
        Assert.Equal(("v2", "v2"), (Boot(inside), Boot(outsideShare)));

        // Alice rolls back: the page asks first; "no" changes nothing, "yes" does it.
        Sync(() => alice.ReloadAsync());
        Assert.Equal(N(first), Sync(() => alice.InputValueAsync("#current-build-1-production")));
        Sync(() => alice.SelectOptionAsync("#current-build-1-production", N(first)));
        Sync(() => alice.ClickAsync("#current-submit-1-production"));
        Assert.Contains($"Roll back production (platform 1) to build {N(first)}?", Text(alice, "#question"));
        Sync(() => alice.ClickAsync("#confirm-cancel"));
        Assert.Equal((first, (long?)second), (m_Server.Host.Releases.State.Current.Channel(1, "production")!.CurrentBuild!.Value, m_Server.Host.Releases.State.Current.Channel(1, "production")!.NextBuild));
        Sync(() => alice.SelectOptionAsync("#current-build-1-production", N(first)));
        Sync(() => alice.ClickAsync("#current-submit-1-production"));
        Sync(() => alice.ClickAsync("#confirm-submit"));
        Assert.Equal("build " + N(first), Text(alice, "#channel-1-production .current"));
        Assert.Equal("none", Text(alice, "#channel-1-production .rollout"));
        Assert.Equal(("v1", "v1"), (Boot(inside), Boot(outsideShare)));
        // After the roll-back nothing points back at the build just left: the current build is chosen, a roll-out has no default.
        Assert.Equal(N(first), Sync(() => alice.InputValueAsync("#current-build-1-production")));
        Assert.Equal("", Sync(() => alice.InputValueAsync("#rollout-build-1-production")));

        var audit = Text(alice, "#audit");
        Assert.Contains($"rolled back production (platform 1) from build {N(second)} to build {N(first)}", audit);
        Assert.Contains("alice (page, 127.0.0.1)", audit);
        Assert.Contains("bob (page, 127.0.0.1)", audit);

        // Change the app info: a newer app version offers the update.
        Sync(() => alice.FillAsync("#appinfo-1-version_code", "2"));
        Sync(() => alice.ClickAsync("#appinfo-1-submit"));
        Assert.Contains("Done: set the app info of platform 1: version code 2", Text(alice, "#note"));
        Assert.Equal("update", Boot(inside));

        // On a phone-sized screen the page and its tables stay inside the width.
        Sync(() => alice.SetViewportSizeAsync(420, 900));
        Assert.True(Sync(() => alice.EvaluateAsync<bool>(
            "() => document.documentElement.scrollWidth <= 420 && [...document.querySelectorAll('table, form')].every(t => t.getBoundingClientRect().right <= 420 && t.scrollWidth <= t.clientWidth + 1)")),
            "the page is wider than 420 px");

        // A form whose anti-forgery token is taken out is refused, and changes nothing.
        Sync(() => alice.EvalOnSelectorAsync("#form-current-1-production input[name=__af]", "e => e.remove()"));
        Sync(() => alice.SelectOptionAsync("#current-build-1-production", N(second)));
        Assert.Equal(400, Submit(alice, "#current-submit-1-production", "/ops/channel/current").Status);
        Assert.Equal(first, m_Server.Host.Releases.State.Current.Channel(1, "production")!.CurrentBuild);
    }

    /// <summary>A device that falls inside a 50 % roll-out of build <paramref name="second"/> and one that falls outside.</summary>
    static (string Inside, string Outside) DevicesAround(long second)
    {
        var candidates = Enumerable.Range(0, 100).Select(i => $"walk-device-{i:D4}").ToList();
        return (candidates.First(d => RolloutPlacement.Bucket(d, "production", second) < 5000),
                candidates.First(d => RolloutPlacement.Bucket(d, "production", second) >= 5000));
    }

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public override void Dispose()
    {
        if (m_Server is not null) Sync(async () => await m_Server.DisposeAsync());
        base.Dispose();
    }
}

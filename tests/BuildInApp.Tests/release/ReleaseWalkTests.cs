using System.Globalization;
using Engine;
using GameServer.Releases;
using Microsoft.Playwright;

namespace BuildInApp.Tests.release;

/// <summary>
/// An operator at the release server's page in a real browser, and after each step a headless launcher run of a
/// device on the channel that sees what the step should give it.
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
        Settings = LauncherProgram.Configure(new LauncherSettings
        {
            GameServerUrl = m_Server.BaseUrl, DeviceId = device, CacheFolder = Temp["cache-" + device], BuiltInFolder = m_BuiltIn, InstalledVersionCode = 1,
        }, TestKeys.Shared.PublicKeyPem);
        Assert.Equal(m_Server.ContentUrl(device), Settings.EffectiveContentUrl);
        LoadLaunchScene();
        RunUntil(() => Carrier is not null || Shown("UI_Tip_Update"), seconds: 30);
        if (Shown("UI_Tip_Update")) return "update";
        // The game is up: it confirms its boot, as a game does, so the next start keeps this content.
        Content.MarkBootGood();
        return Run(Content.LoadAssetAsync<TextAsset>("notes.txt")).Result!.Text;
    }

    [BrowserFact]
    public void Publish_roll_out_widen_roll_back_and_change_the_app_info_from_the_page_as_launchers_see_it()
    {
        var appInfo = Temp["appinfo"];
        WriteVersion(appInfo, versionCode: 1);
        m_Server = Sync(() => ReleaseServer.StartAsync(appInfoFolder: appInfo));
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
            var page = Sync(() => browser.NewPageAsync());
            var outside = new List<string>();
            page.Request += (_, r) => { if (!r.Url.StartsWith(m_Server.BaseUrl, StringComparison.Ordinal)) lock (outside) outside.Add(r.Url); };
            Walk(page, v1, v2);
            Assert.Empty(outside);
        }
        finally { Sync(() => browser.DisposeAsync().AsTask()); }
    }

    void Walk(IPage page, BuiltContent v1, BuiltContent v2)
    {
        // Log in.
        Sync(() => page.GotoAsync(m_Server.BaseUrl + "/ops"));
        Assert.EndsWith("/ops/login", page.Url);
        Sync(() => page.FillAsync("#secret", ReleaseServer.Password));
        Sync(() => page.ClickAsync("#login-button"));
        Sync(() => page.WaitForSelectorAsync("#builds"));

        // Publish the first build and put the channel on it.
        var first = Sync(() => m_Server.PublishAsync(v1.Folder));
        Sync(() => page.ReloadAsync());
        Assert.Contains(N(first), Sync(() => page.InnerTextAsync("#build-" + N(first))));
        Sync(() => page.SelectOptionAsync("#current-build", N(first)));
        Sync(() => page.ClickAsync("#current-submit"));
        Assert.Contains("Done: set production (platform 1) to build " + N(first), Sync(() => page.InnerTextAsync("#note")));
        var (inside, outsideShare) = DevicesAround(second: first + 1);
        Assert.Equal("v1", Boot(inside));

        // Publish the second and offer it to half the devices.
        var second = Sync(() => m_Server.PublishAsync(v2.Folder));
        Assert.Equal(first + 1, second);
        Sync(() => page.ReloadAsync());
        Sync(() => page.SelectOptionAsync("#rollout-build", N(second)));
        Sync(() => page.FillAsync("#rollout-percent", "50"));
        Sync(() => page.ClickAsync("#rollout-submit"));
        Assert.Contains($"build {N(second)} to 50 %", Sync(() => page.InnerTextAsync("#channel-1-production")));
        Assert.Equal(("v2", "v1"), (Boot(inside), Boot(outsideShare)));

        // Widen it to everyone.
        Sync(() => page.FillAsync("#percent-percent", "100"));
        Sync(() => page.ClickAsync("#percent-submit"));
        Assert.Contains($"build {N(second)} to 100 %", Sync(() => page.InnerTextAsync("#channel-1-production")));
        Assert.Equal(("v2", "v2"), (Boot(inside), Boot(outsideShare)));

        // Roll back: the older catalog is taken as the new one.
        Sync(() => page.SelectOptionAsync("#current-build", N(first)));
        Sync(() => page.ClickAsync("#current-submit"));
        Assert.Equal("build " + N(first), Sync(() => page.InnerTextAsync("#channel-1-production .current")));
        Assert.Equal("none", Sync(() => page.InnerTextAsync("#channel-1-production .rollout")));
        Assert.Equal(("v1", "v1"), (Boot(inside), Boot(outsideShare)));
        Assert.Contains($"rolled back production (platform 1) from build {N(second)} to build {N(first)}", Sync(() => page.InnerTextAsync("#audit")));

        // Change the app info: a newer app version offers the update.
        Sync(() => page.FillAsync("#appinfo-1-version_code", "2"));
        Sync(() => page.ClickAsync("#appinfo-1-submit"));
        Assert.Contains("Done: set the app info of platform 1: version code 2", Sync(() => page.InnerTextAsync("#note")));
        Assert.Equal("update", Boot(inside));

        // A form whose anti-forgery token is taken out is refused, and changes nothing.
        Sync(() => page.EvalOnSelectorAsync("#form-current input[name=__af]", "e => e.remove()"));
        Sync(() => page.SelectOptionAsync("#current-build", N(second)));
        var refused = Sync(() => page.RunAndWaitForResponseAsync(() => page.ClickAsync("#current-submit"), r => r.Url.EndsWith("/ops/channel/current", StringComparison.Ordinal)));
        Assert.Equal(400, refused.Status);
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

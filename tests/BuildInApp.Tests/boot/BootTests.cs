/*
 * Drives the launch scene frame by frame through its branches: no network, agreement, app update,
 * server errors, download and hand-over to the game code. A test makes builds, serves them, loads
 * the scene, then presses buttons and runs frames until a panel, a log line or Carrier appears.
 * Builds(true) leads to a start with nothing to download, Builds(false) to one that downloads.
 * VersionRequests tells how often the game server was asked for the app version.
 */
using TestKit;
using Engine;

namespace BuildInApp.Tests.boot;

/// <summary>The boot walked row by row through the launch screen's states, against the real game server.</summary>
public class BootTests : LaunchTest
{
    static readonly string[] s_Titles = ["GRAVELORN", "Orbilune · 砾石之境"];

    /// <summary>
    /// Null until the hot code prefab has been instantiated under the launch screen, which the
    /// tests take as the sign of a finished boot. It throws if StartUIRoot does not exist, so read
    /// it only after the launch scene is loaded.
    /// </summary>
    static GameObject? Carrier => GameObject.Find("StartUIRoot")!.Transform.Find("LaunchScreen/HotCodePrefab(Clone)")?.GameObject;

    [Fact]
    public void No_network_shows_the_tip_after_a_second_and_retry_checks_again_a_second_later()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        Reachable = false;
        LoadLaunchScene();
        Assert.False(Shown("UI_Tip"));
        // Two half-second frames bracket the delay: nothing at 0.5 s, the tip at 1.0 s.
        Frame(0.5);
        Assert.False(Shown("UI_Tip"));
        Frame(0.5);
        Assert.True(Shown("UI_Tip"));

        Press("UI_Tip/m_BtnTautology");
        Assert.False(Shown("UI_Tip"));
        Frame(1);
        Assert.True(Shown("UI_Tip"));
        // The reachability check comes before the version request, so two failed rounds have sent
        // nothing to the game server.
        Assert.Equal(0, VersionRequests);

        Reachable = true;
        Press("UI_Tip/m_BtnTautology");
        RunUntil(() => Carrier is not null);
        Assert.Equal(1, VersionRequests);
    }

    [Fact]
    public void Agreement_mode_skips_the_version_check_and_the_entrance_needs_the_toggle()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        LoadLaunchScene(agreementMode: true);
        Frame(1);
        Assert.True(Shown("VisitorLogin"));
        var toggle = Find("VisitorLogin/Toggle").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);

        // With the toggle off, the entrance only raises the reminder and the agreement panel stays
        // open behind it.
        Press("VisitorLogin/Entrance");
        Assert.True(Shown("UI_Tip_UAndP"));
        Assert.True(Shown("VisitorLogin"));
        Press("UI_Tip_UAndP/m_BtnOk");
        Assert.False(Shown("UI_Tip_UAndP"));

        Press("VisitorLogin/Toggle/Btn_User");
        Assert.True(Shown("Information_User"));
        Press("Information_User/m_BtnClose");

        Press("VisitorLogin/Toggle");
        Assert.True(toggle.IsOn);
        Press("VisitorLogin/Entrance");
        Assert.False(Shown("VisitorLogin"));
        Assert.True(Shown("ProSlider"));
        RunUntil(() => Carrier is not null);
        // The whole boot ran without asking for a version, though a server was there to answer.
        Assert.Equal(0, VersionRequests);
    }

    /// <summary>
    /// Works for UI objects only: the cast throws when the transform is not a RectTransform.
    /// </summary>
    static Rect ScreenRectOf(GameObject go) => ((RectTransform)go.Transform).ScreenRect;

    [TestKit.FontFact]
    public void The_agreement_reminder_and_panels_cover_neither_the_entrance_nor_the_titles()
    {
        // Real font measurements give the texts their true sizes, which the overlap checks depend
        // on. The measure is static, so the finally block must put the fixed one back or later
        // tests would lay out differently.
        TextMeasure.Current = Engine.Desktop.FontSet.LoadDefault();
        try
        {
            var (remote, builtIn) = Builds(true);
            Serve(remote, builtIn);
            LoadLaunchScene(agreementMode: true);
            Frame(1);
            Press("VisitorLogin/Entrance");
            Assert.True(Shown("UI_Tip_UAndP"));
            var reminder = ScreenRectOf(Find("UI_Tip_UAndP"));
            Assert.False(reminder.Overlaps(ScreenRectOf(Find("VisitorLogin"))), $"the reminder {reminder} covers the agreement panel");
            Assert.True(reminder.YMax <= Screen.Height);
            Press("UI_Tip_UAndP/m_BtnOk");

            // The title rectangles come from what was actually drawn, and are taken before a panel
            // opens; a title missing from the draw list fails here.
            var titles = s_Titles.Select(t => Ui.DrawList.FindText(t)!.Value.Rect).ToList();
            foreach (var (button, panel) in new[] { ("Btn_User", "Information_User"), ("Btn_Privacy", "Information_Privacy") })
            {
                Press("VisitorLogin/Toggle/" + button);
                var rect = ScreenRectOf(Find(panel));
                Assert.All(titles, t => Assert.False(rect.Overlaps(t), $"{panel} {rect} cuts through the title text at {t}"));
                Assert.True(rect.YMax <= Screen.Height);
                Press(panel + "/m_BtnClose");
            }
        }
        finally { TextMeasure.Current = FixedTextMeasure.Instance; }
    }

    /// <summary>
    /// Only the value 1 forces the update: 0 and 2 both keep Cancel, and Quit appears exactly when
    /// Cancel does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_newer_version_offers_the_update_and_only_a_forced_one_hides_cancel(int forceUpdate, bool cancelShown)
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn, versionCode: 2, forceUpdate: forceUpdate);
        LoadLaunchScene();
        RunUntil(() => Shown("UI_Tip_Update"));
        Assert.Equal(cancelShown, Shown("UI_Tip_Update/Buttons/m_BtnCancel"));
        Assert.Equal(!cancelShown, Shown("UI_Tip_Update/Buttons/m_BtnQuit"));
        Assert.Equal("新版本 1.0.2（版本号 2），当前版本号 1\nVersion 1.0.2 (2) is waiting; this is 1.", Find("UI_Tip_Update/Version").GetComponent<Label>()!.Text);
        Frame();
        if (!cancelShown)
        {
            // A forced update still lets the player leave.
            Press("UI_Tip_Update/Buttons/m_BtnQuit");
            Assert.True(Player.QuitRequested);
            return;
        }
        // Declining an optional update lets the boot go on to the progress bar.
        Press("UI_Tip_Update/Buttons/m_BtnCancel");
        Assert.False(Shown("UI_Tip_Update"));
        Assert.True(Shown("ProSlider"));
    }

    [Fact]
    public void Test_over_shows_only_its_tip_even_with_the_server_down_flag()
    {
        var (remote, builtIn) = Builds(true);
        // Both conditions are set at once to prove precedence: code -404 wins over the server-down
        // flag.
        Serve(remote, builtIn, versionCode: -404, serverDown: true);
        LoadLaunchScene();
        RunUntil(() => Shown("UI_Tip_TestOver"));
        Assert.False(Shown("UI_Tip_ServerError"));
        Press("UI_Tip_TestOver/m_BtnQuit");
        Assert.True(Player.QuitRequested);
    }

    [Fact]
    public void A_server_error_offers_retry_and_each_press_sends_exactly_one_request()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn, versionCode: -1);
        LoadLaunchScene();
        RunUntil(() => Shown("UI_Tip_ServerError"));
        Assert.Equal(1, VersionRequests);
        // The launch itself sent request 1, so after retry n the total is n + 1: press 2 expects
        // two requests and the text for retry 1, press 3 expects three and retry 2.
        for (int press = 2; press <= 3; press++)
        {
            Press("UI_Tip_ServerError/m_BtnRetry");
            Assert.False(Shown("UI_Tip_ServerError"));
            Assert.True(Shown("Txt_status"));
            RunUntil(() => Shown("UI_Tip_ServerError"));
            Assert.Equal(press, VersionRequests);
            Assert.StartsWith($"第 {press - 1} 次重试仍未连上", Find("UI_Tip_ServerError/Attempts").GetComponent<Label>()!.Text);
        }
        // Version 1 equals the running app's, so the next answer offers no update and the boot
        // goes through. That makes four requests: the launch, two failed retries and this one.
        WriteVersion(Temp["appinfo"], 1);
        Press("UI_Tip_ServerError/m_BtnRetry");
        RunUntil(() => Carrier is not null);
        Assert.Equal(4, VersionRequests);
    }

    [Fact]
    public void Nothing_to_download_starts_the_tween_and_loads_the_hot_code_one_frame_later_in_list_order()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        LoadLaunchScene();
        RunUntil(() => Logged("AfterHotUpdate"));
        // The hand-over step must come exactly one frame after the catalog check, not in the same
        // frame and not when the tween ends.
        Assert.Equal(FrameOf("dont need update catalogs") + 1, FrameOf("AfterHotUpdate"));
        Assert.Equal(1, Tween.RunningCount); // the 30-second tween only shows motion: nothing waited for it
        var slider = Find("ProSlider").GetComponent<Slider>()!;
        Assert.False(Find("ProSlider/Txt_full").ActiveSelf);
        RunUntil(() => Carrier is not null);
        // A value strictly between 0 and 1 shows the tween had started but not finished when the
        // carrier appeared.
        Assert.True(slider.Value is > 0f and < 1f);
        Assert.True(Logged("热更开始"));
        string[] modules = ["mscorlib.dll", "System.dll", "System.Core.dll", "GameCore.dll"];
        List<string> metadataLines;
        // The log is copied under its lock, then compared as a sequence, so a missing, repeated or
        // reordered module fails the test.
        lock (Log) metadataLines = Log.Where(l => l.Text.StartsWith("LoadMetaDataForAOTAssembly:", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(modules.Select(m => $"LoadMetaDataForAOTAssembly:{m} mode:SuperSet State: OK"), metadataLines);
        Assert.Equal("BootProbe", Carrier!.GetComponent<Behaviour>()!.GetType().Name);
    }

    [Fact]
    public void Content_downloaded_shows_rising_bytes_and_megabytes_then_hands_over()
    {
        var (remote, builtIn) = Builds(false);
        Serve(remote, builtIn);
        LoadLaunchScene();
        var slider = Find("ProSlider").GetComponent<Slider>()!;
        var seen = new List<float>();
        // The condition doubles as a sampler: the bar's value is stored whenever RunUntil
        // evaluates it, until the carrier appears.
        RunUntil(() => { seen.Add(slider.Value); return Carrier is not null; });
        Assert.True(Logged("下载完成 OnFinishCall"));
        Assert.True(Find("ProSlider/Txt_full").ActiveSelf);
        Assert.EndsWith("MB", Find("ProSlider/Txt_full").GetComponent<Label>()!.Text);
        // Equal to its own sorted copy means the bar never moved back; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen[^1] > 0);
        // With a real download the bar follows the bytes, so no tween may be running.
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void A_download_failure_leaves_the_screen_where_it_was_and_its_tip_retries_or_quits()
    {
        var (remote, builtIn) = Builds(false);
        Serve(remote, builtIn);
        // Set before the scene loads, so the first bundle fetch already meets the fault.
        Server!.FailNext(new ServerFault.WrongBytes(), "bundles/");
        LoadLaunchScene();
        RunUntil(() => Logged("下载失败！"));
        // Thirty further frames give a wrong late hand-over time to happen before its absence is
        // checked.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Null(Carrier);
        Assert.False(Logged("AfterHotUpdate"));
        Assert.True(Shown("ProSlider"));
        Assert.True(Shown("ProSlider/Txt_full"));
        Assert.True(Shown("UI_Tip_DownloadError"));

        Server.Fault = null;   // the host sends good bytes again
        Press("UI_Tip_DownloadError/m_BtnRetry");
        Assert.False(Shown("UI_Tip_DownloadError"));
        // The retry completes within the same run, without reloading the scene.
        RunUntil(() => Carrier is not null);
        Assert.True(Logged("下载完成 OnFinishCall"));
        Assert.EndsWith("done", Find("ProSlider/Txt_rate").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_game_scene_instantiates_GameManager_on_its_first_frame()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        LoadLaunchScene();
        RunUntil(() => Carrier is not null);
        var load = Content.LoadSceneAsync("GameScene");
        // Once the load is complete GameManager must still be absent; it is created by the frames
        // that follow.
        Run(load);
        Assert.Null(GameObject.Find("GameManager(Clone)"));
        RunUntil(() => GameObject.Find("GameManager(Clone)") is not null, seconds: 5);
        Assert.True(Logged("android time cost test 24 GameSceneEnter"));
        Assert.NotNull(GameObject.Find("StartUIRoot")); // kept alive across the single load
    }
}

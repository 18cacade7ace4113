/*
 * Each test brings the launcher or demo to a known state headless, draws it in a real window, and
 * counts pixels of the saved screenshot inside rectangles the UI itself reports. Content is served
 * and the measured fonts are set before the scene loads, so those rectangles come from real fonts
 * instead of the fixed test measure. Shoot turns the state into an image; Near and Ink count
 * matching samples in it, and the assertions set lower bounds on the counts. The image belongs to
 * the test, which unloads it in a finally block.
 */
using TestKit;
using DemoRunner;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace BuildInApp.Tests.window;

/// <summary>
/// The launcher and the demo in the real window: the state is reached headless with the test's clock, then a few
/// frames are drawn in the window and the screenshot is checked where the screen should show something.
/// </summary>
public class WindowTests : LaunchTest
{
    /// <summary>
    /// xunit makes a new instance for each test, so each has its own folder and screenshot names
    /// cannot collide.
    /// </summary>
    readonly string m_Shots = Directory.CreateTempSubdirectory("gravelorn-window-").FullName;

    public override void Dispose()
    {
        // The text measure is static; left on the real fonts, it would change the layout in tests
        // that run later.
        TextMeasure.Current = FixedTextMeasure.Instance;
        base.Dispose();
        try { Directory.Delete(m_Shots, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Draws three frames in a 1280 x 720 window and returns the screenshot, kept for a look when GRAVELORN_TEST_SHOTS names a folder.</summary>
    Image Shoot(string name)
    {
        var path = Path.Combine(m_Shots, name + ".png");
        DesktopHost.Run(Player, maxFrames: 3, screenshotPath: path, width: 1280, height: 720);
        Assert.True(File.Exists(path), "no screenshot at " + path);
        KeptShots.Keep(path, "gravelorn-" + name + ".png");
        return Raylib.LoadImage(path);
    }

    /// <summary>
    /// Counts samples whose red, green and blue differences add up to at most the tolerance; alpha
    /// is ignored. Only every second pixel each way is read, so a 100 x 40 area gives at most 50 x
    /// 20 = 1000 hits.
    /// </summary>
    static int Near(Image image, Rect area, Engine.Color color, int tolerance = 24)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y += 2)
            for (int x = (int)area.X; x < (int)area.XMax; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>Pixels much brighter than the dark panels: text drawn there (gray text needs a lower <paramref name="brightness"/>).</summary>
    static int Ink(Image image, Rect area, int brightness = 450)
    {
        // Unlike Near, this reads every pixel. The three channels are summed, so a gray of 120
        // gives 360: ink at brightness 330, not at 450.
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R + c.G + c.B > brightness) n++;
            }
        return n;
    }

    /// <summary>
    /// Throws with the text in the message when it is not drawn, so a missing label fails by name
    /// and not as a zero count.
    /// </summary>
    static Rect TextRect(string text) => (Ui.DrawList.FindText(text) ?? throw new Xunit.Sdk.XunitException($"\"{text}\" is not on screen")).Rect;

    [WindowFact]
    public void The_launch_screen_shows_the_no_network_tip()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        Reachable = false;
        TextMeasure.Current = FontSet.LoadDefault();
        LoadLaunchScene();
        // Moves the test's clock on by more than a second, enough for the tip to be up; the check
        // below fails before a window opens if it is not.
        Frame(1.1);
        Assert.True(Shown("UI_Tip"));
        var image = Shoot("launch-tip");
        try
        {
            var tip = ((RectTransform)Find("UI_Tip").Transform).ScreenRect;
            // Only the top 40 pixels of the tip are sampled, 20 rows, so more than 500 hits need
            // over 25 columns, about 50 pixels of width.
            Assert.True(Near(image, tip with { Height = 40 }, new Engine.Color(0x1e / 255f, 0x29 / 255f, 0x3b / 255f)) > 500, "the tip's panel is not there");
            Assert.True(Ink(image, TextRect("网络不可用")) > 150, "no ink where the tip's title is");
            Assert.True(Ink(image, TextRect("重试 Retry")) > 100, "no ink on the retry button");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_progress_bar_moves_during_a_download()
    {
        var (remote, builtIn) = Builds(false);
        Serve(remote, builtIn);
        // Must be set before the scene loads and starts downloading. At 4096 bytes per 40 ms a
        // bundle comes at about 100 KB a second, slow enough to catch the bar part way.
        Server!.FailNext(new ServerFault.Slow(ChunkBytes: 4096, DelayMs: 40), "bundles/");
        TextMeasure.Current = FontSet.LoadDefault();
        LoadLaunchScene();
        var slider = Find("ProSlider").GetComponent<Slider>()!;
        RunUntil(() => slider.Value > 0.05f);
        var image = Shoot("progress");
        try
        {
            var bar = ((RectTransform)Find("ProSlider").Transform).ScreenRect;
            // The wait ended above 5 %, so the first 4 % of the width lies inside the filled part
            // wherever the bar stands by the time of the shot.
            var filled = bar with { Width = bar.Width * 0.04f };
            Assert.True(Near(image, filled, new Engine.Color(0x22 / 255f, 0xc5 / 255f, 0x5e / 255f)) > 20, "the bar's filled part is not green");
            var full = Find("ProSlider/Txt_full").GetComponent<Label>()!.Text;
            Assert.EndsWith("MB", full);
            Assert.True(Ink(image, TextRect(full)) > 40, "the total is not drawn");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_expanded_debug_console_shows_its_tabs_and_messages()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        Reachable = false;
        TextMeasure.Current = FontSet.LoadDefault();
        LoadLaunchScene();
        Frame();
        var console = EngineObject.FindFirstObjectByType<Debugger>()!;
        // The console's fields are set directly to open it at a known place, and the warning is
        // logged before the next frame so that it is listed when the window draws.
        console._expansion = true;
        console._windowRect = new Rect(0, 0, 600, 360);
        EngineLog.Warning("a warning for the console");
        Frame(1.1);
        var image = Shoot("console");
        try
        {
            // The current tab is white, the others gray.
            foreach (var (tab, brightness) in new[] { ("Console", 450), ("Clear", 450), ("Memory", 330), ("Environment", 330) })
                Assert.True(Ink(image, Gui.FindControl("Button", tab)!.Value.Rect, brightness) > 15, $"the \"{tab}\" button is not drawn");
            var line = Gui.Controls.First(c => c.Kind == "Label" && c.Text == "a warning for the console").Rect;
            // The wide tolerance of 90 also takes in glyph edges, where yellow blends into the
            // background.
            Assert.True(Near(image, line, Engine.Color.Yellow, 90) > 10, "the warning is not drawn in yellow");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_agreement_reminder_leaves_the_entrance_visible()
    {
        var (remote, builtIn) = Builds(true);
        Serve(remote, builtIn);
        TextMeasure.Current = FontSet.LoadDefault();
        LoadLaunchScene(agreementMode: true);
        Frame(1);
        Press("VisitorLogin/Entrance");
        Assert.True(Shown("UI_Tip_UAndP"));
        var image = Shoot("agreement-reminder");
        try
        {
            // The draw list still finds a caption that something else is painted over, so only the
            // pixels can tell whether it is visible.
            Assert.True(Ink(image, TextRect("进入游戏 Enter")) > 100, "the entrance's caption is covered");
            Assert.True(Ink(image, TextRect("知道了 OK")) > 60, "the reminder's button is not drawn");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_demo_plays_in_the_window()
    {
        ServeDemo(PrepareDemo());
        TextMeasure.Current = FontSet.LoadDefault();
        LoadLaunchScene();
        RunUntil(() => GameObject.Find("StartButton") is { ActiveInHierarchy: true }, dt: 1.0 / 30);
        var start = ((RectTransform)GameObject.Find("StartButton")!.Transform).ScreenRect.Center;
        // Press and release each get a frame of their own, so the input is seen going down and
        // then up, which makes a click.
        Input.MousePosition = start; Input.SetMouseButton(0, true); Frame(); Input.SetMouseButton(0, false); Frame();
        for (int i = 0; i < 90; i++) Frame(1.0 / 30); // three seconds of play: orbs are falling
        var image = Shoot("demo");
        try
        {
            var field = ((RectTransform)GameObject.Find("Playfield")!.Transform).ScreenRect;
            Assert.True(Near(image, field, new Engine.Color(0x0f / 255f, 0x17 / 255f, 0x2a / 255f), 6) > 20000, "the play field is not there");
            // The three orb colours lie further apart than their tolerances reach, so no pixel is
            // counted twice. With one pixel in four sampled, 200 hits stand for about 800 pixels.
            int orbs = Near(image, field, new Engine.Color(0xF5 / 255f, 0x9E / 255f, 0x0B / 255f), 30)
                + Near(image, field, new Engine.Color(0x10 / 255f, 0xB9 / 255f, 0x81 / 255f), 30)
                + Near(image, field, new Engine.Color(0x8B / 255f, 0x5C / 255f, 0xF6 / 255f), 30);
            Assert.True(orbs > 200, $"no orbs in play ({orbs} orb pixels)");
            Assert.True(Ink(image, TextRect(GameObject.Find("Score")!.GetComponent<Label>()!.Text)) > 100, "the score is not drawn");
        }
        finally { Raylib.UnloadImage(image); }
    }
}

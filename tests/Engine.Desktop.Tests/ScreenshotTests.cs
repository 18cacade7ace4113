/*
 * Draws one small scene, a green panel with a Chinese label and an OK button, through the desktop
 * window and through the headless painter, and judges the saved pictures by their pixels. Both
 * picture tests call BuildScene, save a file in the test's own temp folder and pass it to
 * CheckPicture together with the label's rectangle, which they read from Ui.DrawList after the
 * frames have run. The constructor and Dispose bracket a test because the player, screen size,
 * input and text measure are shared static state. The last test needs no scene and checks font
 * choice and text widths alone.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Engine.Desktop.Tests;

public class ScreenshotTests : IDisposable
{
    /// <summary>
    /// Eight characters: CheckPicture cuts the label into eighths and the font test multiplies one
    /// advance by 8, so a text of another length needs both changed.
    /// </summary>
    const string k_Chinese = "卸载未使用的资源";
    static readonly Engine.Color s_PanelColor = new(0.1f, 0.6f, 0.3f, 1f);
    readonly Player m_Player;
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "engine-desktop-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The size matches the one passed to DesktopHost.Run and the one CheckPicture expects, so
    /// scene coordinates can be read as picture pixels.
    /// </summary>
    public ScreenshotTests()
    {
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        Screen.SetSizeFromHost(640, 480, false);
        Directory.CreateDirectory(m_Dir);
    }

    /// <summary>
    /// Puts the shared screen size, input and text measure back to fixed values, so a later test
    /// does not lay out its text with this one's fonts.
    /// </summary>
    public void Dispose()
    {
        m_Player.Dispose();
        Input.Reset();
        TextMeasure.Current = FixedTextMeasure.Instance;
        Screen.SetSizeFromHost(1280, 720, false);
        // A folder that cannot be deleted because of an I/O error is left behind instead of
        // failing a test that has already passed.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>A panel (40, 40, 400, 200), a white Chinese label on it and a button with its caption below.</summary>
    static void BuildScene()
    {
        var panel = Place("Panel", null, 40, 40, 400, 200);
        panel.AddComponent<Panel>().Color = s_PanelColor;
        // Positions count from the parent's corner: (20, 20) inside a panel at (40, 40) lands at
        // (60, 60), which the window test asserts.
        var text = Place("Title", panel, 20, 20, 360, 40).AddComponent<Label>();
        text.Text = k_Chinese; text.FontSize = 28; text.Color = Engine.Color.White;
        var button = Place("OK", null, 40, 300, 160, 48);
        button.AddComponent<Button>();
        // Created last, so its text is the last one in Ui.DrawList; the window test relies on that
        // order.
        var caption = Place("Text", button, 0, 0, 160, 48).AddComponent<Label>();
        caption.Text = "OK"; caption.FontSize = 20; caption.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>A scene object at (x, y, w, h) inside its parent's rectangle.</summary>
    static GameObject Place(string name, GameObject? parent, float x, float y, float w, float h)
    {
        // The cast below needs a RectTransform on the new object. Place takes a centre and a size,
        // so the panel (40, 40, 400, 200) goes in as centre (240, 140).
        var go = new GameObject(name, true);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        ((RectTransform)go.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x + w / 2, y + h / 2), new Vector2(w, h));
        return go;
    }

    static (byte R, byte G, byte B) Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Pixels in the rectangle that are neither the panel's colour nor close to it: the label's ink.</summary>
    static int Ink(Image image, Rect r)
    {
        var (pr, pg, pb, _) = s_PanelColor.ToBytes();
        int ink = 0;
        // The start is cut to a whole pixel and the end is compared unrounded, so partly covered
        // columns count. An eighth from 88.125 to 116.25 reads columns 88 to 116, and the next one
        // starts at 116 again.
        for (int y = (int)r.Y; y < r.YMax; y++)
            for (int x = (int)r.X; x < r.XMax; x++)
            {
                var (cr, cg, cb) = Pixel(image, x, y);
                // White differs from the panel's colour by about 510 in sum, so a smoothed edge
                // pixel counts as ink once it is roughly a quarter white.
                if (Math.Abs(cr - pr) + Math.Abs(cg - pg) + Math.Abs(cb - pb) > 120) ink++;
            }
        return ink;
    }

    static void CheckPicture(string path, Rect textRect)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((640, 480), (image.Width, image.Height));
            var (pr, pg, pb, _) = s_PanelColor.ToBytes();
            // Three points on the panel, which spans x 40 to 440 and y 40 to 240, and clear of the
            // label's box at x 60 to 420, y 60 to 100. A summed difference of 6 leaves room for
            // rounding.
            foreach (var (x, y) in new[] { (45, 45), (430, 230), (240, 200) })
            {
                var (r, g, b) = Pixel(image, x, y);
                Assert.InRange(Math.Abs(r - pr) + Math.Abs(g - pg) + Math.Abs(b - pb), 0, 6);
            }
            int ink = Ink(image, textRect);
            Assert.True(ink > 400, $"only {ink} pixels of ink where the Chinese label is");
            // Eight glyphs: ink in each eighth of the text's width, so none is missing or a blank box.
            for (int i = 0; i < 8; i++)
            {
                var part = textRect with { X = textRect.X + i * textRect.Width / 8, Width = textRect.Width / 8 };
                Assert.True(Ink(image, part) > 20, $"glyph {i} has no ink");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// An immediate-mode window at x 460 to 630, y 260 to 370, so it covers neither the panel nor
    /// the button and leaves the checked pixels alone.
    /// </summary>
    sealed class Console : Behaviour
    {
        protected override void OnGUI() => Gui.Window(0, new Rect(460, 260, 170, 110), _ =>
        {
            Gui.DragWindow(new Rect(0, 0, 10000, 20));
            GuiLayout.Label("显卡：Mesa llvmpipe");
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("FPS:60", GuiLayout.Height(30));
            GuiLayout.Toggle(true, "Info [3]");
            GuiLayout.EndHorizontal();
        }, "DEBUGGER");
    }

    [WindowFact]
    public void The_window_draws_a_panel_a_Chinese_label_and_a_button()
    {
        BuildScene();
        new GameObject("Debugger").AddComponent<Console>();
        var shot = Path.Combine(m_Dir, "window.png");
        int frames = DesktopHost.Run(m_Player, maxFrames: 3, screenshotPath: shot, width: 640, height: 480);
        Assert.Equal(3, frames);
        Assert.InRange(m_Player.PostedWorkWait, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(1.0 / 60)); // frames wait for short loads
        // Read after Run has returned, from the list its last frame left. A missing label makes
        // Value throw, which fails the test here.
        var text = Ui.DrawList.FindText(k_Chinese)!.Value;
        Assert.Equal((60f, 60f), (text.Rect.X, text.Rect.Y));
        Assert.Equal("OK", Ui.DrawList.Texts.Last().Text);
        // The rectangle is as wide as the measured text, not the label's 360, and that is what
        // lets CheckPicture assign one glyph to each eighth.
        Assert.Equal(FontSet.LoadDefault().Measure(k_Chinese, 28).X, text.Rect.Width);   // laid out with the window's fonts
        CheckPicture(shot, text.Rect);
        Assert.NotEqual("Null Device", SystemInfo.GraphicsDeviceName);
        // Finding the control shows that OnGUI really ran inside the window's frames.
        Assert.NotNull(Gui.FindControl("Button", "FPS:60"));
        KeptShots.Keep(shot, "engine-desktop-window.png");
    }

    /// <summary>
    /// Does by hand what the other test leaves to DesktopHost: install the UI, choose the fonts,
    /// step one frame. The fonts are set before the step, so the label is laid out with them.
    /// </summary>
    [FontFact]
    public void The_headless_screenshot_paints_the_same_scene()
    {
        BuildScene();
        Ui.Install(m_Player);
        TextMeasure.Current = FontSet.LoadDefault();
        m_Player.Step();
        var shot = Path.Combine(m_Dir, "headless.png");
        Screenshot.SaveHeadless(shot);
        CheckPicture(shot, Ui.DrawList.FindText(k_Chinese)!.Value.Rect);
        KeptShots.Keep(shot, "engine-desktop-headless.png");
    }

    /// <summary>
    /// FontFor returns an index into Fonts, or -1 when none of them has the character.
    /// </summary>
    [FontFact]
    public void Each_character_is_drawn_from_the_font_that_has_it()
    {
        var fonts = FontSet.LoadDefault();
        Assert.Equal(0, fonts.FontFor('A'));                    // DejaVu Sans
        Assert.Equal(1, fonts.FontFor('卸'));                   // Droid Sans Fallback
        Assert.Equal(1, fonts.FontFor('：'));
        Assert.False(fonts.Fonts[1].Has('A'));
        Assert.Equal(-1, fonts.FontFor(0x10FFFD));              // nobody: not drawn, half an em
        var wide = fonts.Measure(k_Chinese, 28);
        Assert.Equal(35, wide.Y);
        // The sum is rounded up once, not per glyph: an advance of 27.3 would give 218.4 and so
        // 219, not 8 times 28.
        Assert.Equal(MathF.Ceiling(8 * fonts.Advance('卸', 28)), wide.X);    // full-width glyphs, all alike
        Assert.True(fonts.Advance('卸', 28) > 2 * fonts.Advance('i', 28));
        Assert.True(fonts.Measure("FPS:60", 14).X is > 30 and < 60);
    }
}

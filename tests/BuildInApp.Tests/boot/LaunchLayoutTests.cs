/*
 * Checks the launch panels by geometry and by hit testing, using the rectangles and texts the UI
 * produced in its last frame. AtSize prepares a window of the wanted size with real font metrics
 * and runs a test body in it. The bodies show panels by name, run a frame through Still so that
 * layout catches up, and then ask Ui which button a press would reach. AgreementWalk differs: it
 * lets game time pass and presses its way through the login and agreement panels.
 */
using Engine;
using Engine.Desktop;

namespace BuildInApp.Tests.boot;

/// <summary>
/// The launch screen's panels at a phone held upright, the default window and a large screen: each one shown as
/// the boot shows it keeps its buttons pressable on screen and its texts inside it, and a panel opened over
/// another is the one that takes the presses.
/// </summary>
public class LaunchLayoutTests : LaunchTest
{
    static readonly string[] s_Panels =
    [
        "UI_Tip", "UI_Tip_Update", "UI_Tip_TestOver", "UI_Tip_ServerError", "UI_Tip_DownloadError",
        "VisitorLogin", "Information_User", "Information_Privacy", "UI_Tip_UAndP",
    ];

    public static TheoryData<int, int> Sizes => new() { { 480, 640 }, { 1280, 720 }, { 1920, 1080 } };

    static Rect RectOf(GameObject go) => ((RectTransform)go.Transform).ScreenRect;

    /// <summary>
    /// The half-unit margin absorbs rounding in the layout: with an outer left edge at 0, an inner
    /// edge at -0.4 passes and one at -0.6 fails.
    /// </summary>
    static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    // Frames that lay out and route presses without game time passing, so the boot's own checks never start.
    void Still() => Frame(0);

    /// <summary>
    /// The font is set before the scene loads, so the first layout already uses real text widths.
    /// TextMeasure.Current is static, so the finally block puts the fixed measure back even when an
    /// assertion in the body throws.
    /// </summary>
    void AtSize(int width, int height, Action body)
    {
        TextMeasure.Current = FontSet.LoadDefault();
        try
        {
            Screen.SetSizeFromHost(width, height, false);
            LoadLaunchScene();
            Still();
            body();
        }
        finally { TextMeasure.Current = FixedTextMeasure.Instance; }
    }

    /// <summary>
    /// Buttons under an inactive parent are left out, because they are neither drawn nor pressable;
    /// this is why the forced update's buttons are switched before the panels are checked.
    /// </summary>
    static IEnumerable<Button> ButtonsOf(GameObject panel) =>
        panel.Transform.SelfAndDescendants().Where(g => g.ActiveInHierarchy).Select(g => g.GetComponent<Button>()).OfType<Button>();

    [TestKit.FontTheory]
    [MemberData(nameof(Sizes))]
    public void Each_panel_keeps_its_buttons_pressable_on_screen_and_its_texts_inside_it(int width, int height)
    {
        AtSize(width, height, () =>
        {
            var screen = new Rect(0, 0, width, height);
            // The forced update shows its quit button in place of cancel.
            Find("UI_Tip_Update/Buttons/m_BtnQuit").SetActive(true);
            Find("UI_Tip_Update/Buttons/m_BtnCancel").SetActive(false);
            // Long sample texts fill the two labels, so that overflow would show at the narrowest
            // width.
            Find("UI_Tip_Update/Version").GetComponent<Label>()!.Text = "新版本 1.4.0（版本号 14），当前版本号 1\nVersion 1.4.0 (14) is waiting; this is 1.";
            Find("UI_Tip_Update/Status").GetComponent<Label>()!.Text = "正在打开商店页面 Opening the store page: https://store.orbilune.example/gravelorn";
            foreach (var name in s_Panels)
            {
                var panel = Find(name);
                panel.SetActive(true);
                Still();
                var rect = RectOf(panel);
                Assert.True(Inside(screen, rect), $"{name} {rect} lies outside the {width}x{height} window");
                var buttons = ButtonsOf(panel).ToList();
                Assert.NotEmpty(buttons);
                foreach (var button in buttons)
                {
                    var at = RectOf(button.GameObject);
                    Assert.True(Inside(screen, at), $"{name}/{button.Name} {at} lies outside the {width}x{height} window");
                    // Being on screen is not enough: the hit test at the centre must return this
                    // very button, which fails if something else lies over it.
                    Assert.Same(button, Ui.PressTargetAt(at.Center));
                }
                // The draw list does not say who owns a text, so one centred within the panel
                // counts as the panel's. The check after this loop holds every drawn text to the
                // window.
                foreach (var text in Ui.DrawList.Texts.Where(t => rect.Contains(t.Rect.Center)))
                    Assert.True(Inside(rect, text.Rect), $"\"{text.Text}\" {text.Rect} runs past {name} {rect} at {width}x{height}");
                Assert.All(Ui.DrawList.Texts, t => Assert.True(Inside(screen, t.Rect), $"\"{t.Text}\" {t.Rect} is cut by the {width}x{height} window"));
                panel.SetActive(false);
            }
        });
    }

    [TestKit.FontTheory]
    [MemberData(nameof(Sizes))]
    public void A_panel_opened_over_another_takes_the_presses_on_all_its_buttons(int width, int height)
    {
        AtSize(width, height, () =>
        {
            // Order matters, so both directions of each pair are tried: nine panels give 9 x 8 =
            // 72 cases for each size.
            foreach (var under in s_Panels)
                foreach (var over in s_Panels.Where(p => p != under))
                {
                    Find(under).SetActive(true);
                    Find(over).SetActive(true);
                    Still();
                    foreach (var button in ButtonsOf(Find(over)))
                        Assert.True(Ui.PressTargetAt(RectOf(button.GameObject).Center) == button,
                            $"{over}/{button.Name}, opened over {under}, is covered at {width}x{height}");
                    Find(under).SetActive(false);
                    Find(over).SetActive(false);
                }
        });
    }

    [TestKit.FontFact]
    public void The_agreement_reminder_left_up_never_covers_the_agreement_texts_close_button()
    {
        // The flag is static and would leak into other tests, so its earlier value is restored
        // whatever the walk does.
        bool agreement = Debugger.IsZiAn;
        try { AtSize(480, 640, AgreementWalk); }
        finally { Debugger.IsZiAn = agreement; }
    }

    void AgreementWalk()
    {
        {
            Debugger.IsZiAn = true;
            Frame(1);
            Assert.True(Shown("VisitorLogin"));
            Press("VisitorLogin/Entrance");
            Assert.True(Shown("UI_Tip_UAndP"));
            // The reminder is still up during both rounds, as nothing presses its OK button until
            // after the loop; each close button therefore has to win the press against it.
            foreach (var (button, panel) in new[] { ("Btn_User", "Information_User"), ("Btn_Privacy", "Information_Privacy") })
            {
                Press("VisitorLogin/Toggle/" + button);
                Assert.True(Shown(panel));
                Press(panel + "/m_BtnClose");
                Assert.False(Shown(panel), $"the close button of {panel} did not take the press");
            }
            Assert.True(Shown("UI_Tip_UAndP"));
            Press("UI_Tip_UAndP/m_BtnOk");
            Assert.False(Shown("UI_Tip_UAndP"));
        }
    }
}

/*
 * Exercises buttons, toggles, sliders, panels, labels and discs on a real player with a 800 x 600
 * screen, and checks their events, values and draw commands. A test places widgets at absolute
 * screen rectangles with Box, then presses them either through the pointer (Input plus Frame) or
 * directly through Engine.Ui.Press. Pointer state is set before Frame, because it is the frame
 * that turns it into widget events and draw commands. Sibling order is creation order, and it
 * decides both what is drawn on top and what the pointer hits.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Widgets;

public class WidgetTests : UiTest
{
    /// <summary>
    /// Names of the clicked buttons in the order their listeners ran. xUnit builds a new instance
    /// for each test case, so the list starts empty without a reset.
    /// </summary>
    readonly List<string> m_Clicks = new();

    /// <summary>
    /// The size is fixed at 100 x 40, so a button at (10, 10) covers x 10 to 110 and y 10 to 50.
    /// The listener captures the name, which lets one list tell the buttons apart.
    /// </summary>
    Button MakeButton(string name, float x, float y, GameObject? parent = null)
    {
        var b = Box(name, x, y, 100, 40, parent).AddComponent<Button>();
        b.OnClick.AddListener(() => m_Clicks.Add(name));
        return b;
    }

    [Theory]
    [InlineData("overlap", "Top")]           // the later sibling is drawn on top and wins
    [InlineData("top hidden", "Bottom")]     // a hidden object's widgets take no input
    [InlineData("top disabled", "Bottom")]
    [InlineData("panel over", "")]           // a panel drawn over the buttons stops the pointer
    [InlineData("label child", "Bottom")]    // a label on a button passes the press to the button
    [InlineData("not interactable", "")]     // stops the pointer but ignores the press
    public void A_press_reaches_the_topmost_active_widget(string setup, string expected)
    {
        // Bottom must be made first: Top then becomes the later sibling and covers it where they
        // overlap.
        var bottom = MakeButton("Bottom", 10, 10);
        var top = MakeButton("Top", 50, 20);
        switch (setup)
        {
            case "top hidden": top.GameObject.SetActive(false); break;
            case "top disabled": top.Enabled = false; break;
            case "panel over": Box("Cover", 0, 0, 800, 600).AddComponent<Panel>().Color = new Color(0, 0, 0, 0.5f); break;
            // Top is hidden as well, since it would otherwise take the press. Box turns (55, 25)
            // into the offset (45, 15) from the parent's corner at (10, 10), so the caption covers
            // the clicked point.
            case "label child": Box("Caption", 55, 25, 40, 20, bottom.GameObject).AddComponent<Label>().Text = "OK"; top.GameObject.SetActive(false); break;
            case "not interactable": top.Interactable = false; break;
        }
        // (60, 30) lies inside both buttons, Bottom at 10 to 110 by 10 to 50 and Top at 50 to 150
        // by 20 to 60, so only the setup decides which one answers.
        Click(new Vector2(60, 30));
        // The join gives an empty string when nothing was clicked, and would show both names if
        // one press reached two buttons.
        Assert.Equal(expected, string.Join(",", m_Clicks));
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_button_and_cleared_listeners_stay_silent()
    {
        var a = MakeButton("A", 10, 10);
        MakeButton("B", 200, 10);
        Input.MousePosition = new Vector2(20, 20);
        Input.SetMouseButton(0, true);
        Frame();
        Assert.True(a.IsPressed);
        // The pointer moves onto B and the button goes up in the same frame. A saw only the press
        // and B only the release, so neither counts a click.
        Input.MousePosition = new Vector2(210, 20);
        Input.SetMouseButton(0, false);
        Frame();
        Assert.Empty(m_Clicks);

        // This also drops the listener added by MakeButton, which is why m_Clicks stays empty
        // after the complete click below.
        a.OnClick.RemoveAllListeners();
        int fresh = 0;
        a.OnClick.AddListener(() => fresh++);
        Click(new Vector2(20, 20));
        Assert.Equal(1, fresh);
        Assert.Empty(m_Clicks);
    }

    /// <summary>
    /// Traced: the click reports true, assigning true again is silent, Press flips the toggle and
    /// reports false, and SetIsOnWithoutNotify changes it back unreported. The toggle therefore
    /// ends on although the last report was false.
    /// </summary>
    [Fact]
    public void Toggle_flips_on_press_and_reports_changes_only()
    {
        var toggle = Box("Toggle", 10, 10, 20, 20).AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Click(new Vector2(15, 15));
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;               // same value: no report
        Assert.True(Engine.Ui.Press("Toggle"));
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Slider_clamps_to_its_range_reports_changes_and_follows_a_drag()
    {
        var slider = Box("Slider", 100, 100, 200, 20).AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The reports carry the clamped value, not the assigned one: 7 arrives as 1 and -3 as 0.
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.Value = 1f;       // unchanged after clamping
        slider.Value = -3f;
        Assert.Equal([0.25f, 1f, 0f], seen);

        // The slider spans x 100 to 300, so x = 150 gives (150 - 100) / 200 = 0.25.
        Input.MousePosition = new Vector2(150, 110);
        Input.SetMouseButton(0, true);
        Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        // x = 400 is outside the slider's rectangle, yet the button is still held, so the drag
        // keeps control and the value stops at the upper end.
        Input.MousePosition = new Vector2(400, 110);  // dragged past the end
        Frame();
        Assert.Equal(1f, slider.Value);

        // Lowering the maximum below the current value pulls the value down with it, from 1 to
        // 0.5.
        slider.MaxValue = 0.5f;
        Assert.Equal(0.5f, slider.Value);
        Assert.Throws<ArgumentException>(() => slider.Value = float.NaN);
    }

    [Fact]
    public void Widgets_draw_in_hierarchy_order_and_hidden_ones_not_at_all()
    {
        var root = Box("Root", 0, 0, 400, 300);
        root.AddComponent<Panel>().Color = Color.Blue;
        var tip = Box("Tip", 10, 10, 200, 50, root);
        tip.AddComponent<Panel>().Color = Color.Red;
        var text = Box("Text", 10, 10, 200, 50, tip).AddComponent<Label>();
        text.Text = "卸载未使用的资源";
        text.Alignment = TextAnchor.MiddleCenter;
        // Made after Text, but a sibling of Tip. Drawing goes depth first, so Tip's child comes
        // before it.
        Box("After", 0, 0, 10, 10, root).AddComponent<Panel>().Color = Color.Green;
        Frame();

        var drawn = Engine.Ui.DrawList.Commands.Select(c => c.Source + ":" + c.Kind).ToList();
        Assert.Equal(["Root:Fill", "Tip:Fill", "Text:Text", "After:Fill"], drawn);
        var t = Engine.Ui.DrawList.FindText("卸载未使用的资源")!.Value;
        Assert.Equal(new Rect(54, 26, 112, 18), t.Rect); // 8 wide glyphs of 14 px, centred in 200 x 50 at (10, 10)

        // Hiding Tip also removes its child Text. The draw list is read again only after another
        // frame.
        tip.SetActive(false);
        Frame();
        Assert.Equal(["Root:Fill", "After:Fill"], Engine.Ui.DrawList.Commands.Select(c => c.Source + ":" + c.Kind));
    }

    [Fact]
    public void Widgets_load_from_a_scene_document_and_are_pressed_by_path()
    {
        SceneManager.LoadScene(SceneDocument.Parse("""
            { "name": "Tips", "objects": [
              { "name": "UI_Tip", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "Panel", "fields": { "m_Color": "#20304080" } } ],
                "children": [
                  { "name": "m_BtnQuit", "rect": { "sizeDelta": [120, 40] }, "components": [ { "type": "Button", "fields": { "m_Interactable": true } } ],
                    "children": [ { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                    "components": [ { "type": "Label", "fields": { "m_Text": "退出", "m_FontSize": 20, "m_Alignment": "MiddleCenter" } } ] } ] },
                  { "name": "Slider", "rect": { "sizeDelta": [100, 10], "anchoredPosition": [0, 100] }, "components": [ { "type": "Slider", "fields": { "m_Value": 3 } } ] } ] } ] }
            """));
        var quit = GameObject.Find("UI_Tip/m_BtnQuit")!.GetComponent<Button>()!;
        int quits = 0;
        quit.OnClick.AddListener(() => quits++);
        // Press finds the button by its path and clicks it without pointer or frame; the count
        // goes to 1 here and to 2 with the real click below.
        Assert.True(Engine.Ui.Press("UI_Tip/m_BtnQuit"));
        Assert.Equal(1f, GameObject.Find("Slider")!.GetComponent<Slider>()!.Value);   // clamped when loaded

        Click(new Vector2(400, 300));   // the button sits in the middle of the screen
        Assert.Equal(2, quits);

        // An inactive parent makes Press return false without a click. A path that leads to no
        // object, or to one that holds only a label, throws instead.
        GameObject.Find("UI_Tip")!.SetActive(false);
        Assert.False(Engine.Ui.Press("UI_Tip/m_BtnQuit"));
        Assert.Equal(2, quits);
        Assert.Throws<InvalidOperationException>(() => Engine.Ui.Press("UI_Tip/Nothing"));
        Assert.Throws<InvalidOperationException>(() => Engine.Ui.Press("UI_Tip/m_BtnQuit/Text"));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        EngineLog.WriteToConsole = false;
        var logged = new List<LogType>();
        EngineLog.MessageReceived += (_, _, t) => logged.Add(t);
        var b = MakeButton("B", 0, 0);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => m_Clicks.Add("after"));
        // Invoke runs the listeners in the order they were added: the one from MakeButton, the
        // throwing one, then "after". The exception reaches the log rather than this call.
        b.OnClick.Invoke();
        Assert.Equal(["B", "after"], m_Clicks);
        Assert.Contains(LogType.Exception, logged);
    }

    [Fact]
    public void A_round_button_draws_a_disc_and_a_disc_lets_presses_through_to_the_button_under_it()
    {
        var orb = MakeButton("Orb", 10, 10);
        orb.Round = true;
        var spark = Box("Spark", 20, 20, 10, 10).AddComponent<Disc>();
        Frame();
        var drawn = Engine.Ui.DrawList.Commands.Where(c => c.Source is "Orb" or "Spark").ToList();
        Assert.Equal([DrawKind.Circle, DrawKind.Circle], drawn.Select(c => c.Kind));
        Assert.Equal(new Rect(40, 10, 40, 40), drawn[0].Rect);   // inscribed in 100 x 40: centred, diameter 40
        // (25, 25) is the centre of the spark. It lies outside the drawn disc, which spans x 40 to
        // 80, but inside the button's 100 x 40 rectangle, so a round button still takes presses on
        // its full rectangle.
        Click(new Vector2(25, 25));
        Assert.Equal(["Orb"], m_Clicks);
        Assert.Null(Engine.Ui.WidgetAt(new Vector2(25, 25)) as Disc);
    }
}

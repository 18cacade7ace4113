/*
 * Checks the immediate-mode GUI by drawing frames and reading back what was drawn. OnGui puts a
 * Probe in the scene whose OnGUI runs the given delegate, Frame draws it, and the results appear
 * in Engine.Gui.Controls and Engine.Gui.DrawList. Toggles, window rectangles and scroll positions
 * live in the tests' captured variables: the call takes the old value and returns the new one,
 * which must be stored. Expected rectangles follow from fixed sizes, such as 7 px for a Latin
 * glyph and 4 px between neighbours.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Widgets;

namespace Engine.Tests.ImmediateGui;

public class GuiTests : UiTest
{
    public sealed class Probe : Behaviour
    {
        [NonSerialized] public Action? Draw;
        protected override void OnGUI() => Draw?.Invoke();
    }

    static Probe OnGui(Action draw)
    {
        var p = new GameObject("Gui").AddComponent<Probe>();
        p.Draw = draw;
        return p;
    }

    /// <summary>
    /// Reads the controls of the last drawn frame, so a Frame must have run first.
    /// </summary>
    static Vector2 CenterOf(string kind, string text) => (Engine.Gui.FindControl(kind, text) ?? throw new Xunit.Sdk.XunitException($"no {kind} '{text}'")).Rect.Center;

    /// <summary>
    /// One frame is drawn while the button is down, and a control reacts in that frame. The release
    /// is set without a frame of its own, yet two calls in a row count as two presses, as the
    /// toggle going on and off again shows.
    /// </summary>
    void PressAt(Vector2 at)
    {
        Input.MousePosition = at;
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
    }

    [Fact]
    public void A_button_is_pressed_by_its_label_and_a_toggle_flips()
    {
        int a = 0, b = 0; bool on = false;
        OnGui(() =>
        {
            GuiLayout.BeginHorizontal();
            if (GuiLayout.Button("Alpha")) a++;
            if (GuiLayout.Button("Beta", GuiLayout.Width(80), GuiLayout.Height(30))) b++;
            on = GuiLayout.Toggle(on, "Info [3]");
            GuiLayout.EndHorizontal();
        });
        Frame();
        var alpha = Engine.Gui.FindControl("Button", "Alpha")!.Value.Rect;
        var beta = Engine.Gui.FindControl("Button", "Beta")!.Value.Rect;
        // The padding comes to 47 - 35 = 12 px. Beta starts at 47 + 4 = 51, and its Width and
        // Height options replace the measured size.
        Assert.Equal(new Rect(0, 0, 47, 24), alpha);                  // 5 glyphs of 7 px plus padding
        Assert.Equal(new Rect(51, 0, 80, 30), beta);                  // beside it after 4 px of spacing

        PressAt(CenterOf("Button", "Beta"));
        Assert.Equal((0, 1), (a, b));
        Frame();                                                      // held: not pressed again
        Assert.Equal((0, 1), (a, b));

        PressAt(CenterOf("Toggle", "Info [3]"));
        Assert.True(on);
        Assert.True(Engine.Gui.FindControl("Toggle", "Info [3]")!.Value.On);
        PressAt(CenterOf("Toggle", "Info [3]"));
        Assert.False(on);
    }

    [Fact]
    public void A_window_returns_its_rectangle_moved_by_its_drag_area()
    {
        var rect = new Rect(100, 100, 300, 200);
        int pressed = 0;
        OnGui(() => rect = Engine.Gui.Window(0, rect, _ =>
        {
            // The drag area is in window coordinates and far wider than the window, so it covers
            // the whole 20 px title strip.
            Engine.Gui.DragWindow(new Rect(0, 0, 10000, 20));
            if (GuiLayout.Button("FPS:60", GuiLayout.Width(80), GuiLayout.Height(30))) pressed++;
        }, "DEBUGGER"));
        Frame();
        // Window content starts 4 px from the left edge and 20 px below the top: 100 + 4 and 100 +
        // 20.
        Assert.Equal(new Rect(104, 120, 80, 30), Engine.Gui.FindControl("Button", "FPS:60")!.Value.Rect);

        Input.MousePosition = new Vector2(150, 110);   // on the title bar
        Input.SetMouseButton(0, true);
        // This frame starts the drag. The next one sees the mouse 100 px further right and 50 px
        // further down, which takes the window from (100, 100) to (200, 150).
        Frame();
        Input.MousePosition = new Vector2(250, 160);
        Frame();
        Assert.Equal(new Rect(200, 150, 300, 200), rect);
        // Release and further movement fall into one frame, and the window must not follow the
        // mouse to (400, 400).
        Input.SetMouseButton(0, false);
        Input.MousePosition = new Vector2(400, 400);
        Frame();
        Assert.Equal(new Rect(200, 150, 300, 200), rect);   // released: stays
        Assert.Equal(0, pressed);

        PressAt(CenterOf("Button", "FPS:60"));
        Assert.Equal(1, pressed);
        Assert.True(Engine.Gui.IsPointerOverWindow(new Vector2(210, 160)));
    }

    [Fact]
    public void A_scroll_view_draws_only_its_visible_rows_and_scrolls_with_the_wheel()
    {
        var scroll = Vector2.Zero;
        OnGui(() => Engine.Gui.Window(0, new Rect(0, 0, 600, 360), _ =>
        {
            scroll = GuiLayout.BeginScrollView(scroll, "Box", GuiLayout.Height(165));
            for (int i = 0; i < 1000; i++)
            {
                GuiLayout.BeginHorizontal();
                GuiLayout.Toggle(false, "");
                GuiLayout.Label("[Info] ");
                GuiLayout.Label("row " + i);
                GuiLayout.FlexibleSpace();
                GuiLayout.EndHorizontal();
            }
            GuiLayout.EndScrollView();
        }, "DEBUGGER"));
        Frame();
        var rows = Engine.Gui.Controls.Where(c => c.Text.StartsWith("row ", StringComparison.Ordinal)).Select(c => c.Text).ToList();
        Assert.Equal("row 0", rows[0]);
        // The 165 px box loses 4 px of padding at top and bottom, which leaves 157. Rows repeat
        // every 28 px, 24 high and 4 apart, so rows 0 to 5 show, the last one cut off.
        Assert.InRange(rows.Count, 6, 8);                                   // 157 px of 24 px rows
        // A thousand rows with several controls each would give thousands of commands, so the
        // limit holds only if hidden rows are skipped.
        Assert.True(Engine.Gui.DrawList.Count < 100);

        Input.MousePosition = new Vector2(100, 100);
        Input.AddScroll(new Vector2(0, -10));                               // toward later rows
        Frame();
        Assert.Equal(30 * 18.0f, scroll.Y);                               // three lines a notch
        var row = Engine.Gui.Controls.First(c => c.Text.StartsWith("row ", StringComparison.Ordinal));
        // Row 18 ends at 18 x 28 + 24 = 528, above the view's top at 540, while row 19 spans 532
        // to 556.
        Assert.Equal("row 19", row.Text);                                   // 540 / (24 + 4), partly shown
        var label = Engine.Gui.FindControl("Label", "[Info] ")!.Value.Rect;
        Assert.Equal(label.XMax + 4, row.Rect.X);                           // placed after its measured neighbour

        for (int i = 0; i < 5; i++) { Input.AddScroll(new Vector2(0, -1000)); Frame(); }
        // There are 999 gaps between 1000 rows, hence the 4 taken off: 27,996 px of content less
        // the 157 px view gives 27,839.
        Assert.Equal(1000 * 28 - 4 - 157, scroll.Y);                      // clamped to the content's end
        Assert.Equal("row 999", Engine.Gui.Controls.Last(c => c.Text.StartsWith("row ", StringComparison.Ordinal)).Text);
    }

    /// <summary>
    /// The three positions put the view at the start, in the middle and far past the end, where
    /// clamping applies: 2,002 labels of 18 px with 4 px gaps make about 44,000 px.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5_000f)]
    [InlineData(1_000_000f)]
    public void A_list_of_labels_lays_out_as_one_label_per_row_would(float scroll)
    {
        var rows = Enumerable.Range(0, 2_000).Select(i => "row " + i).ToArray();
        bool asList = false;
        var position = new Vector2(0, scroll);
        OnGui(() =>
        {
            GuiLayout.Label("before");
            var s = GuiLayout.BeginScrollView(position, "Box", GuiLayout.Height(200));
            GuiLayout.Label("head");
            if (asList) GuiLayout.Labels(rows);
            else foreach (var r in rows) GuiLayout.Label(r);
            GuiLayout.Label("tail");
            GuiLayout.EndScrollView();
            GuiLayout.Label("after");
            position = s;
        });
        Frame(); Frame(); // the second frame knows the content height, so the scroll position is clamped to it
        var perRow = Engine.Gui.Controls.ToList();
        var clamped = position;
        asList = true;
        position = clamped;
        Frame();
        // Controls are value types, so this compares their contents, such as text and rectangle,
        // in order. The label "after" stands below the view and must not shift either.
        Assert.Equal(perRow, Engine.Gui.Controls.ToList());
        Assert.Equal(clamped, position);
        // Guards against two equal lists that hold no rows at all.
        Assert.Contains(perRow, c => c.Text.StartsWith("row ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5_000f)]
    [InlineData(1_000_000f)]
    public void Rows_of_one_height_lay_out_as_every_row_would(float scroll)
    {
        bool asRows = false;
        var position = new Vector2(0, scroll);
        // Both ways of drawing go through this function. The toggle is on for row 3 only and the
        // texts carry the index, so a row drawn under a wrong index shows up in the comparison.
        void Row(int i)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Toggle(i == 3, "");
            GuiLayout.Label("[Info] ");
            GuiLayout.Label("message " + i);
            GuiLayout.FlexibleSpace();
            GuiLayout.Label("end " + i);
            GuiLayout.EndHorizontal();
        }
        OnGui(() => Engine.Gui.Window(0, new Rect(0, 0, 600, 360), _ =>
        {
            var s = GuiLayout.BeginScrollView(position, "Box", GuiLayout.Height(165));
            GuiLayout.Label("head");
            if (asRows) GuiLayout.Rows(1_000, Row);
            else for (int i = 0; i < 1_000; i++) Row(i);
            GuiLayout.Label("tail");
            GuiLayout.EndScrollView();
            GuiLayout.Label("after");
            position = s;
        }, "DEBUGGER"));
        Frame(); Frame(); // the second frame knows the content height, so the scroll position is clamped to it
        var everyRow = Engine.Gui.Controls.ToList();
        var everyDraw = Engine.Gui.DrawList.Commands.ToList();
        var clamped = position;
        asRows = true;
        Frame();
        Assert.Equal(everyRow, Engine.Gui.Controls.ToList());
        // Draw commands are compared as well as controls, so what is painted must match in content
        // and order.
        Assert.Equal(everyDraw, Engine.Gui.DrawList.Commands.ToList());
        Assert.Equal(clamped, position);
        Assert.Contains(everyRow, c => c.Text.StartsWith("message ", StringComparison.Ordinal));
    }

    [Fact]
    public void Groups_stack_box_styles_pad_and_the_content_colour_tints_text()
    {
        OnGui(() => Engine.Gui.Window(0, new Rect(0, 0, 600, 360), _ =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("Memory Information");
            GuiLayout.EndHorizontal();
            GuiLayout.BeginVertical("Box");
            // The colour stays in force for the controls that follow, so it is set back to white
            // before the next group.
            Engine.Gui.ContentColor = Color.Yellow;
            GuiLayout.Label("DPI：96");
            Engine.Gui.ContentColor = Color.White;
            GuiLayout.EndVertical();
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("卸载未使用的资源");
            GuiLayout.EndHorizontal();
        }, "DEBUGGER"));
        Frame();
        // In a horizontal group a label takes its measured width: 18 glyphs x 7 px = 126.
        Assert.Equal(new Rect(4, 20, 126, 18), Engine.Gui.FindControl("Label", "Memory Information")!.Value.Rect);
        // The box starts at 20 + 18 + 4 = 42 and pads by 4, so the label sits at (8, 46). In a
        // vertical group it fills the width: 600 - 8 - 8 = 584.
        Assert.Equal(new Rect(8, 46, 584, 18), Engine.Gui.FindControl("Label", "DPI：96")!.Value.Rect);
        var box = Engine.Gui.DrawList.Commands.First(c => c.Source == "Box" && c.Kind == DrawKind.Fill);
        Assert.Equal(new Rect(4, 42, 592, 26), box.Rect);
        // The fill must come before the text it lies behind, although its height, 18 + 2 x 4 = 26,
        // depends on that content.
        Assert.True(Engine.Gui.DrawList.Commands.ToList().IndexOf(box) < Engine.Gui.DrawList.Commands.ToList().FindIndex(c => c.Text == "DPI：96"));
        Assert.Equal(Color.Yellow, Engine.Gui.DrawList.FindText("DPI：96")!.Value.Color);
        Assert.Equal(Color.White, Engine.Gui.DrawList.FindText("Memory Information")!.Value.Color);
        // Each of the 8 Chinese glyphs takes 14 px, twice a Latin one: 8 x 14 + 12 = 124. The row
        // starts at 42 + 26 + 4 = 72.
        Assert.Equal(new Rect(4, 72, 124, 24), Engine.Gui.FindControl("Button", "卸载未使用的资源")!.Value.Rect);
    }

    [Fact]
    public void A_faulty_OnGUI_is_logged_and_the_next_one_still_draws()
    {
        var logged = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => logged.Add(m);
        // The unknown style fails inside OnGUI; the fault is logged, and drawing goes on with the
        // next component.
        OnGui(() => { GuiLayout.BeginVertical("Fancy"); });
        OnGui(() => { GuiLayout.BeginVertical(); GuiLayout.Label("still here"); });  // left open: closed for it
        OnGui(() => GuiLayout.Label("third"));
        Frame();
        Assert.Contains(logged, m => m.Contains("Unknown GUI style 'Fancy'"));
        Assert.NotNull(Engine.Gui.FindControl("Label", "still here"));
        // Starting at (0, 0) with the full 800 px shows that neither the failed nor the unclosed
        // layout reaches into the next OnGUI.
        Assert.Equal(new Rect(0, 0, 800, 18), Engine.Gui.FindControl("Label", "third")!.Value.Rect);
        Assert.Throws<InvalidOperationException>(() => GuiLayout.Label("outside"));
    }

    [Fact]
    public void Widgets_under_a_window_do_not_take_its_clicks()
    {
        int widget = 0;
        Box("Under", 0, 0, 800, 600).AddComponent<Button>().OnClick.AddListener(() => widget++);
        // The window covers only a corner of the full-size widget, so (50, 30) lies in both and
        // (300, 300) in the widget alone.
        OnGui(() => Engine.Gui.Window(0, new Rect(0, 0, 100, 60), _ => { }, "W"));
        Frame();
        Click(new Vector2(50, 30));
        Assert.Equal(0, widget);
        Click(new Vector2(300, 300));
        Assert.Equal(1, widget);
    }
}

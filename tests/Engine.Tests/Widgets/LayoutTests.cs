/*
 * Checks the layout numbers and draw commands of the widgets for a given screen size. Objects are
 * built with Panel or the inherited Box, and a Frame then has to run before Engine.Ui.DrawList
 * shows what was drawn. Line breaking is tested without a frame, by calling Label.Lines with a
 * measure of fixed character widths.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Widgets;

/// <summary>Rectangles that shrink to fit their parent, labels that wrap, and masks that clip what moves past their edge.</summary>
public class LayoutTests : UiTest
{
    /// <summary>
    /// Makes a rectangle centred on its parent, or on the screen when there is none, that shrinks
    /// to keep the given margin.
    /// </summary>
    static GameObject Panel(string name, float w, float h, float margin, GameObject? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        rt.FitMargin = margin;
        return go;
    }

    [Theory]
    [InlineData(800, 600, 1f)]        // fits: placed as it is
    [InlineData(412, 600, 0.5f)]      // 800 wide in 412 less 2 × 6
    [InlineData(800, 212, 0.5f)]      // 400 high in 212 less 2 × 6
    public void A_panel_too_large_for_the_screen_shrinks_with_its_contents_inside_the_margin(int width, int height, float scale)
    {
        // Set before the panel is built, since the scale comes from the room on screen: (412 - 12)
        // / 800 = 0.5 in width, or (212 - 12) / 400 = 0.5 in height.
        Screen.SetSizeFromHost(width, height, false);
        var panel = Panel("Tip", 800 - 12, 400, 6);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(width == 800 ? 300 : 800, 400);
        var button = Box("Button", 0, 0, 0, 0, panel);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(200, 40));
        var label = Box("Text", 0, 0, 0, 0, panel).AddComponent<Label>();
        label.Text = "OK";
        label.FontSize = 20;
        // Draws the label, whose command is looked up below.
        Frame();

        var rect = ((RectTransform)panel.Transform).ScreenRect;
        Assert.Equal(scale, ((RectTransform)panel.Transform).ContentScale, 3);
        // The sides must keep the margin of 6, while top and bottom are checked against the
        // screen's edges; 0.01 allows for float rounding.
        Assert.True(rect.X >= 6 - 0.01f && rect.XMax <= width - 6 + 0.01f && rect.Y >= -0.01f && rect.YMax <= height + 0.01f, $"{rect} in {width}x{height}");
        var b = ((RectTransform)button.Transform).ScreenRect;
        Assert.Equal(200 * scale, b.Width, 3);
        // The button is anchored to the panel's bottom edge with its centre 20 above it, which
        // becomes 10 at a scale of 0.5.
        Assert.Equal(rect.YMax - 20 * scale, b.Center.Y, 3);   // its offset from the bottom shrinks too
        Assert.Equal(20 * scale, Engine.Ui.DrawList.FindText("OK")!.Value.FontSize, 3);
    }

    [Fact]
    public void A_long_line_wraps_at_spaces_and_between_CJK_characters_and_a_long_word_stands_alone()
    {
        var m = FixedTextMeasure.Instance;  // 10 px a Latin character and 20 a CJK one at 20 px
        // "one two" is 7 characters, 70 px, and fits in 75; adding " three" would make 130.
        Assert.Equal(["one two", "three"], Label.Lines("one two three", 75, 20, m));
        // Four characters take 80 of the 85 px and a fifth would need 100, so the line breaks
        // without a space.
        Assert.Equal(["用户协议", "隐私"], Label.Lines("用户协议隐私", 85, 20, m));
        // The word is 110 px wide in a width of 50. It is kept whole on its own line instead of
        // being split.
        Assert.Equal(["unbreakable", "x"], Label.Lines("unbreakable x", 50, 20, m));
        // An empty line in the text stays as an empty line in the result.
        Assert.Equal(["a", "", "b"], Label.Lines("a\n\nb", 500, 20, m));
    }

    [Fact]
    public void A_mask_clips_what_its_children_draw_and_where_they_take_presses()
    {
        var field = Box("Field", 100, 100, 200, 200);
        field.AddComponent<RectMask>();
        // The field ends at 300 and the orb reaches from 250 to 350, so just its upper left
        // quarter lies inside the mask.
        var orb = Box("Orb", 250, 250, 100, 100, field);
        orb.AddComponent<Button>();
        var outside = Box("Outside", 400, 400, 20, 20, field);
        outside.AddComponent<Panel>();
        Frame();

        var list = Engine.Ui.DrawList.Commands;
        int clip = list.ToList().FindIndex(c => c.Kind == DrawKind.Clip);
        Assert.True(clip >= 0, "no clip around the field's children");
        Assert.Equal(new Rect(100, 100, 200, 200), list[clip].Rect);
        // A child wholly outside the mask is left out of the list, not merely clipped.
        Assert.DoesNotContain(list, c => c.Source == "Outside");
        // The clip must be closed after the last child, or it would also cut whatever is drawn
        // next.
        Assert.Equal(DrawKind.Unclip, list[^1].Kind);
        // The point 275 lies in both the orb and the field. The point 325 is still in the orb but
        // past the field's edge, so the mask limits presses as well as drawing.
        Assert.Same(orb.GetComponent<Button>(), Engine.Ui.PressTargetAt(new Vector2(275, 275)));
        Assert.Null(Engine.Ui.PressTargetAt(new Vector2(325, 325)));   // the orb's part past the field's edge
    }
}

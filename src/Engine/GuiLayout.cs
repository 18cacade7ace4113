using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode controls placed by layout groups, for use inside <c>OnGUI</c> (in a <see cref="Gui.Window"/>
/// or on the whole screen). A vertical group stacks its children at its full width; a horizontal group puts
/// them side by side at their own width, top-aligned. The style "Box" draws a framed background with padding.
/// A scroll view shows a vertical group through a viewport; rows outside it are only counted for their height,
/// never measured or drawn.
/// </summary>
public static class GuiLayout
{
    const string k_Box = "Box";

    // The width a skipped flexible space waits with: it takes the rest of the row once the skipped ones are measured.
    const float k_FlexibleWidth = -2;

    /// <summary>A fixed width.</summary>
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Dimension.Width, width);

    /// <summary>A fixed height.</summary>
    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Dimension.Height, height);

    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(true, null, options);
    public static void BeginHorizontal(string? style, params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(true, style, options);
    public static void EndHorizontal() => EndGroup(true);
    public static void BeginVertical(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(false, null, options);
    public static void BeginVertical(string? style, params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(false, style, options);
    public static void EndVertical() => EndGroup(false);

    /// <summary>A text label.</summary>
    public static void Label(string text, params ReadOnlySpan<GuiLayoutOption> options)
    {
        text ??= "";
        var g = Gui.Top;
        float h = (text.Contains('\n') ? TextMeasure.LineCount(text) : 1) * Gui.s_LineHeight;
        if (!g.Horizontal && options.IsEmpty)
        {
            // Rows of a long list outside the view only count for their height.
            float y = g.Any ? g.CursorY + Gui.Spacing : g.CursorY;
            if (y >= Gui.Clip.YMax || y + h <= Gui.Clip.Y)
            {
                g.Any = true;
                g.CursorY = y + h;
                return;
            }
        }
        if (!Place(h, text, 0, options, out var r)) return;
        Gui.Draw.Text(r, text, Gui.FontSize, Gui.Tint(Gui.TextColor), "Label");
        Gui.AddControl(new GuiControl("Label", text, r));
    }

    /// <summary>
    /// A column of one-line labels, laid out as a <see cref="Label"/> call per row would be, but only the rows in
    /// the visible area cost anything: the others just advance the layout. For long lists in scroll views.
    /// Rows with line feeds are counted one line high; use <see cref="Label"/> for those.
    /// </summary>
    public static void Labels(IReadOnlyList<string> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var g = Gui.Top;
        int n = rows.Count;
        if (g.Horizontal)
        {
            for (int i = 0; i < n; i++) Label(rows[i]);
            return;
        }
        if (n == 0) return;
        float pitch = Gui.s_LineHeight + Gui.Spacing;
        float top = g.Any ? g.CursorY + Gui.Spacing : g.CursorY; // where the first row starts
        var clip = Gui.Clip;
        int first = Math.Clamp((int)MathF.Floor((clip.Y - top) / pitch), 0, n);
        int end = Math.Clamp((int)MathF.Ceiling((clip.YMax - top) / pitch) + 1, first, n);
        if (first > 0) { g.Any = true; g.CursorY = top + first * pitch - Gui.Spacing; }
        for (int i = first; i < end; i++) Label(rows[i]);
        g.Any = true;
        g.CursorY = top + n * pitch - Gui.Spacing;
        g.MaxChildWidth = MathF.Max(g.MaxChildWidth, g.Area.Width);
    }

    /// <summary>
    /// <paramref name="count"/> rows of one height in a vertical group (a log's lines in a scroll view, each a
    /// horizontal group, say), laid out as calling <paramref name="row"/> for each index in turn would, but only
    /// the first row, whose height stands for all, and the rows in the visible area are laid out: the others just
    /// advance the layout.
    /// </summary>
    public static void Rows(int count, Action<int> row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var g = Gui.Top;
        if (count <= 0) return;
        float top = g.Any ? g.CursorY + Gui.Spacing : g.CursorY; // where the first row starts
        row(0);
        float pitch = g.CursorY - top + Gui.Spacing;
        if (g.Horizontal || !(pitch > 0))
        {
            for (int i = 1; i < count; i++) row(i);
            return;
        }
        var clip = Gui.Clip;
        int first = Math.Clamp((int)MathF.Floor((clip.Y - top) / pitch), 1, count);
        int end = Math.Clamp((int)MathF.Ceiling((clip.YMax - top) / pitch) + 1, first, count);
        if (first > 1) g.CursorY = top + first * pitch - Gui.Spacing;
        for (int i = first; i < end; i++) row(i);
        g.CursorY = top + count * pitch - Gui.Spacing;
    }

    /// <summary>A button; true in the frame in which it is pressed.</summary>
    public static bool Button(string text, params ReadOnlySpan<GuiLayoutOption> options)
    {
        text ??= "";
        var tm = TextMeasure.Current;
        float h = TextMeasure.LineCount(text) * tm.LineHeight(Gui.FontSize) + 2 * Gui.PadY;
        if (!Place(h, text, 2 * Gui.PadX, options, out var r)) return false;
        var d = Gui.Draw;
        d.Fill(r, Gui.Hover(r) ? Gui.HoverColor : Gui.ButtonColor, "Button");
        d.Frame(r, Gui.EdgeColor, "Button");
        CenteredText(r, text, "Button");
        Gui.AddControl(new GuiControl("Button", text, r));
        return Gui.TakeClick(r);
    }

    /// <summary>A check box with an optional text; returns the state after this frame's press.</summary>
    public static bool Toggle(bool value, string text, params ReadOnlySpan<GuiLayoutOption> options)
    {
        text ??= "";
        var tm = TextMeasure.Current;
        float h = MathF.Max(TextMeasure.LineCount(text) * tm.LineHeight(Gui.FontSize), Gui.ToggleBox) + 2 * Gui.PadY;
        float extra = Gui.ToggleBox + (text.Length > 0 ? Gui.PadX : 0);
        if (!Place(h, text.Length > 0 ? text : null, extra, options, out var r)) return value;
        if (Gui.TakeClick(r)) value = !value;
        var d = Gui.Draw;
        var box = new Rect(r.X, r.Y + MathF.Round((r.Height - Gui.ToggleBox) / 2), Gui.ToggleBox, Gui.ToggleBox);
        d.Fill(box, Gui.Hover(r) ? Gui.HoverColor : Gui.ButtonColor, "Toggle");
        d.Frame(box, Gui.EdgeColor, "Toggle");
        if (value) d.Fill(new Rect(box.X + 3, box.Y + 3, box.Width - 6, box.Height - 6), Gui.Tint(Gui.TextColor), "Toggle");
        if (text.Length > 0)
        {
            var size = tm.Measure(text, Gui.FontSize);
            d.Text(new Rect(box.XMax + Gui.PadX, r.Y + MathF.Round((r.Height - size.Y) / 2), size.X, size.Y), text, Gui.FontSize, Gui.Tint(Gui.TextColor), "Toggle");
        }
        Gui.AddControl(new GuiControl("Toggle", text, r, value));
        return value;
    }

    /// <summary>Space that takes what is left of a horizontal group's width (or of a vertical group's fixed height).</summary>
    public static void FlexibleSpace()
    {
        var g = Gui.Top;
        if (g.Horizontal)
        {
            // In a row below the view nothing that follows can show, so the skipped widths need no measuring;
            // otherwise the space waits with them for a visible control, as rows above the view seldom have one.
            if (g.CursorY >= Gui.Clip.YMax) g.Pending.Clear();
            if (g.Pending.Count > 0) g.Pending.Add((null, 0, k_FlexibleWidth, false));
            else g.CursorX = MathF.Max(g.CursorX, g.Area.XMax);
            g.Any = false; // nothing to space from: the next control sits at the end
        }
        else if (float.IsFinite(g.Area.YMax)) g.CursorY = MathF.Max(g.CursorY, g.Area.YMax);
    }

    /// <summary>
    /// Starts a scroll view at <paramref name="scroll"/> (pixels scrolled down); returns the position after
    /// this frame's wheel movement, clamped to the content. Without a fixed height it takes the rest of its
    /// group's height. Close it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scroll, params ReadOnlySpan<GuiLayoutOption> options) => BeginScrollView(scroll, null, options);

    public static Vector2 BeginScrollView(Vector2 scroll, string? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        bool box = IsBox(style);
        var parent = Gui.Top;
        Options(options, out var fw, out var fh);
        var (x, y, w) = Slot(parent, fw);
        float h = fh ?? (float.IsFinite(parent.Area.YMax) ? MathF.Max(parent.Area.YMax - y, 20f) : 100f);
        var viewport = new Rect(x, y, w, h);
        float pad = box ? Gui.BoxPad : 0;
        var inner = new Rect(x + pad, y + pad, MathF.Max(0, w - 2 * pad - Gui.ScrollbarWidth), MathF.Max(0, h - 2 * pad));
        var key = Gui.NextScrollKey();

        float wheel = Gui.TakeWheel(viewport);
        scroll.Y -= wheel * 3 * TextMeasure.Current.LineHeight(Gui.FontSize);
        // Before the content's height is known a position is kept as asked, except the end (+infinity), which waits at the top.
        float max = Gui.TryGetScrollContent(key, out var content) ? MathF.Max(0, content - inner.Height)
            : float.IsPositiveInfinity(scroll.Y) ? 0 : float.PositiveInfinity;
        scroll = new Vector2(0, Math.Clamp(float.IsNaN(scroll.Y) ? 0 : scroll.Y, 0, max));

        if (box && Gui.Visible(viewport)) { Gui.Draw.Fill(viewport, Gui.BoxColor, "Box"); Gui.Draw.Frame(viewport, Gui.EdgeColor, "Box"); }
        var saved = Gui.Clip;
        var g = Gui.Push(horizontal: false, new Rect(inner.X, inner.Y - scroll.Y, inner.Width, float.PositiveInfinity));
        g.Scroll = true; g.Outer = viewport; g.Viewport = viewport; g.Inner = inner; g.ScrollKey = key; g.SavedClip = saved; g.Box = box;
        Gui.SetClip(Gui.Intersect(saved, inner));
        return scroll;
    }

    public static void EndScrollView()
    {
        var g = Gui.Top;
        if (!g.Scroll) throw new InvalidOperationException("EndScrollView without a matching BeginScrollView.");
        Gui.Pop();
        float content = g.CursorY - g.StartY;
        Gui.SetScrollContent(g.ScrollKey, content);
        Gui.SetClip(g.SavedClip!.Value);
        var inner = g.Inner;
        if (content > inner.Height && inner.Height > 0 && Gui.Visible(g.Viewport))
        {
            float scrolled = inner.Y - g.StartY;
            float thumb = MathF.Max(10f, inner.Height * inner.Height / content);
            float ty = inner.Y + (inner.Height - thumb) * Math.Clamp(scrolled / (content - inner.Height), 0, 1);
            Gui.Draw.Fill(new Rect(inner.XMax + 1, ty, Gui.ScrollbarWidth - 2, thumb), Gui.EdgeColor, "ScrollView");
        }
        Advance(Gui.Top, g.Viewport.Width, g.Viewport.Height);
    }

    // ---- layout ----

    static bool IsBox(string? style) => style switch
    {
        null or "" => false,
        k_Box => true,
        _ => throw new ArgumentException($"Unknown GUI style '{style}'; the known style is \"Box\".", nameof(style)),
    };

    static void Options(ReadOnlySpan<GuiLayoutOption> options, out float? width, out float? height)
    {
        width = height = null;
        foreach (var o in options)
        {
            if (!(o.Value >= 0) || float.IsInfinity(o.Value)) throw new ArgumentOutOfRangeException(nameof(options), o.Value, "A fixed width or height must be a finite, non-negative number.");
            if (o.Kind == GuiLayoutOption.Dimension.Width) width = o.Value; else height = o.Value;
        }
    }

    /// <summary>Where a group or scroll view starts in <paramref name="parent"/>: x, y and width.</summary>
    static (float X, float Y, float W) Slot(GuiGroup parent, float? fixedWidth)
    {
        if (parent.Horizontal)
        {
            Flush(parent);
            if (parent.Any) parent.CursorX += Gui.Spacing;
            parent.Any = true;
            return (parent.CursorX, parent.CursorY, fixedWidth ?? MathF.Max(0, parent.Area.XMax - parent.CursorX));
        }
        if (parent.Any) parent.CursorY += Gui.Spacing;
        parent.Any = true;
        return (parent.CursorX, parent.CursorY, fixedWidth ?? parent.Area.Width);
    }

    static void Advance(GuiGroup parent, float width, float height)
    {
        if (parent.Horizontal) { parent.CursorX += width; parent.MaxChildHeight = MathF.Max(parent.MaxChildHeight, height); }
        else { parent.CursorY += height; parent.MaxChildWidth = MathF.Max(parent.MaxChildWidth, width); }
    }

    static void BeginGroup(bool horizontal, string? style, ReadOnlySpan<GuiLayoutOption> options)
    {
        bool box = IsBox(style);
        var parent = Gui.Top;
        Options(options, out var fw, out var fh);
        var (x, y, w) = Slot(parent, fw);
        float pad = box ? Gui.BoxPad : 0;
        float limit = fh is { } h ? h - 2 * pad : (float.IsFinite(parent.Area.YMax) ? parent.Area.YMax - y - 2 * pad : float.PositiveInfinity);
        var g = Gui.Push(horizontal, new Rect(x + pad, y + pad, MathF.Max(0, w - 2 * pad), MathF.Max(0, limit)));
        g.Box = box; g.FixedWidth = fw; g.FixedHeight = fh; g.Outer = new Rect(x, y, w, 0);
        if (box) g.BackgroundIndex = Gui.Draw.Reserve(2);
    }

    static void EndGroup(bool horizontal)
    {
        var g = Gui.Top;
        if (g.Scroll || g.Horizontal != horizontal || Gui.Depth < 2)
            throw new InvalidOperationException(horizontal ? "EndHorizontal without a matching BeginHorizontal." : "EndVertical without a matching BeginVertical.");
        Gui.Pop();
        float pad = g.Box ? Gui.BoxPad : 0;
        float content = g.Horizontal ? g.MaxChildHeight : g.CursorY - g.StartY;
        float height = g.FixedHeight ?? content + 2 * pad;
        var parent = Gui.Top;
        float width = g.FixedWidth ?? (parent.Horizontal && g.Horizontal ? g.CursorX - g.StartX + 2 * pad : g.Outer.Width);
        var outer = g.Outer with { Width = width, Height = height };
        if (g.BackgroundIndex >= 0 && Gui.Visible(outer))
        {
            Gui.Draw.Patch(g.BackgroundIndex, new DrawCommand(DrawKind.Fill, outer, Gui.BoxColor, Source: "Box"));
            Gui.Draw.Patch(g.BackgroundIndex + 1, new DrawCommand(DrawKind.Frame, outer, Gui.EdgeColor, Source: "Box"));
        }
        Advance(parent, width, height);
    }

    /// <summary>
    /// Places a control of height <paramref name="height"/>; its own width is the text's plus <paramref name="extra"/>
    /// in a horizontal group. Returns whether it is visible; invisible ones get no rectangle and no measuring.
    /// </summary>
    static bool Place(float height, string? text, float extra, ReadOnlySpan<GuiLayoutOption> options, out Rect rect)
    {
        var g = Gui.Top;
        Options(options, out var fw, out var fh);
        float h = fh ?? height;
        if (!g.Horizontal)
        {
            if (g.Any) g.CursorY += Gui.Spacing;
            g.Any = true;
            float w = fw ?? g.Area.Width;
            rect = new Rect(g.CursorX, g.CursorY, w, h);
            g.CursorY += h;
            g.MaxChildWidth = MathF.Max(g.MaxChildWidth, w);
            return Gui.Visible(rect);
        }
        bool space = g.Any;
        g.Any = true;
        g.MaxChildHeight = MathF.Max(g.MaxChildHeight, h);
        if (!Gui.VisibleRows(g.CursorY, h))
        {
            // Widths are kept for a later visible control of the row; in a row below the view there is none.
            if (g.CursorY < Gui.Clip.YMax) g.Pending.Add((text, extra, fw ?? -1, space));
            rect = default;
            return false;
        }
        Flush(g);
        if (space) g.CursorX += Gui.Spacing;
        float width = fw ?? (text is null ? 0 : TextMeasure.Current.Measure(text, Gui.FontSize).X) + extra;
        rect = new Rect(g.CursorX, g.CursorY, width, h);
        g.CursorX += width;
        return Gui.Visible(rect);
    }

    /// <summary>Measures the controls of a horizontal group skipped so far, so that the next one sits where it belongs.</summary>
    static void Flush(GuiGroup g)
    {
        if (g.Pending.Count == 0) return;
        var tm = TextMeasure.Current;
        foreach (var (text, extra, fixedWidth, space) in g.Pending)
        {
            if (fixedWidth == k_FlexibleWidth) { g.CursorX = MathF.Max(g.CursorX, g.Area.XMax); continue; }
            if (space) g.CursorX += Gui.Spacing;
            g.CursorX += fixedWidth >= 0 ? fixedWidth : (text is null ? 0 : tm.Measure(text, Gui.FontSize).X) + extra;
        }
        g.Pending.Clear();
    }

    static void CenteredText(Rect r, string text, string source)
    {
        if (text.Length == 0) return;
        var size = TextMeasure.Current.Measure(text, Gui.FontSize);
        Gui.Draw.Text(new Rect(MathF.Round(r.X + (r.Width - size.X) / 2), MathF.Round(r.Y + (r.Height - size.Y) / 2), size.X, size.Y), text, Gui.FontSize, Gui.Tint(Gui.TextColor), source);
    }
}

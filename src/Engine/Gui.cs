using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI: each frame, in the GUI phase, <c>OnGUI</c> of every active behaviour that has
/// one runs and calls <see cref="Window"/> and the <see cref="GuiLayout"/> controls, which place themselves,
/// read the pointer and add draw data to <see cref="DrawList"/>. It runs the same headless and in the window.
/// One pass per frame: a control answers (a button "pressed", a toggle's new state) in the frame in which
/// the mouse button goes down on it.
/// </summary>
public static class Gui
{
    internal const float FontSize = 14f, Spacing = 4f, PadX = 6f, PadY = 3f, BoxPad = 4f, TitleHeight = 20f, ScrollbarWidth = 6f, ToggleBox = 14f;
    internal static readonly Color WindowColor = new(0.13f, 0.13f, 0.14f, 1f), ButtonColor = new(0.22f, 0.22f, 0.25f, 1f),
        HoverColor = new(0.4f, 0.4f, 0.43f, 1f), EdgeColor = new(1f, 1f, 1f, 0.22f), BoxColor = new(0f, 0f, 0f, 0.3f), TextColor = Color.White;

    [RunState]
    static readonly DrawList s_DrawList = new();
    [RunState]
    static readonly List<GuiControl> s_Controls = new();
    [RunState]
    static readonly List<Rect> s_WindowRects = new();
    [RunState]
    static readonly List<GuiGroup> s_Stack = new();
    [RunState]
    static readonly Dictionary<long, float> s_ScrollContent = new();
    [RunState]
    static int s_Depth;
    [RunState]
    static Rect s_Clip;
    [RunState]
    static bool s_Consumed, s_WheelUsed;
    [RunState]
    static bool s_InWindow;
    [RunState]
    static int s_WindowId;
    [RunState]
    static Rect s_WindowRect;
    [RunState]
    static int s_ScrollOrdinal;
    [RunState]
    static int? s_Dragging;
    [RunState]
    static Vector2 s_Grab;
    [RunState]
    static Player? s_Player;
    static readonly Action<Behaviour> s_Around = RunOne;
    static readonly Action s_Pass = RunPass;

    /// <summary>What the GUI painted in the last frame, drawn over the widgets.</summary>
    public static DrawList DrawList => s_DrawList;

    /// <summary>The controls shown in the last frame (those inside the visible area), in order.</summary>
    public static IReadOnlyList<GuiControl> Controls => s_Controls;

    /// <summary>Colour that tints the text and marks of the controls that follow; white again at the start of every <c>OnGUI</c>.</summary>
    [field: RunState]
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>The first control of the last frame of this kind and text, or null.</summary>
    public static GuiControl? FindControl(string kind, string text)
    {
        foreach (var c in s_Controls) if (c.Kind == kind && c.Text == text) return c;
        return null;
    }

    /// <summary>True when <paramref name="position"/> lies on a window of the last GUI pass.</summary>
    public static bool IsPointerOverWindow(Vector2 position)
    {
        foreach (var r in s_WindowRects) if (r.Contains(position)) return true;
        return false;
    }

    /// <summary>
    /// A window with a title bar at <paramref name="rect"/>; <paramref name="content"/> lays out its controls
    /// inside. Returns the rectangle moved by a drag that <see cref="DragWindow"/> started; store it for the next frame.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(title);
        if (s_InWindow) throw new InvalidOperationException("A GUI window cannot be opened inside another window.");
        if (s_Depth == 0) throw new InvalidOperationException("GUI calls are only valid inside OnGUI.");
        if (s_Dragging == id)
        {
            if (Input.GetMouseButton(0)) { var p = Input.MousePosition - s_Grab; rect = rect with { X = p.X, Y = p.Y }; }
            else s_Dragging = null;
        }
        s_DrawList.Fill(rect, WindowColor, "Window");
        s_DrawList.Frame(rect, EdgeColor, "Window");
        var tm = TextMeasure.Current;
        var size = tm.Measure(title, FontSize);
        s_DrawList.Text(new Rect(MathF.Round(rect.X + (rect.Width - size.X) / 2), rect.Y + MathF.Round((TitleHeight - size.Y) / 2), size.X, size.Y), title, FontSize, Tint(TextColor), "Window");
        s_WindowRects.Add(rect);
        s_Controls.Add(new GuiControl("Window", title, rect));

        int depth = s_Depth;
        var savedClip = s_Clip;
        var g = Push(horizontal: false, new Rect(rect.X + BoxPad, rect.Y + TitleHeight, rect.Width - 2 * BoxPad, rect.Height - TitleHeight - BoxPad));
        g.FixedHeight = g.Area.Height;
        SetClip(Intersect(savedClip, rect));
        s_InWindow = true; s_WindowId = id; s_WindowRect = rect; s_ScrollOrdinal = 0;
        try { content(id); }
        finally
        {
            Unwind(depth);
            SetClip(savedClip);
            s_InWindow = false;
        }
        return rect;
    }

    /// <summary>Inside a window: pressing in <paramref name="area"/> (relative to the window) starts dragging the window until the button is released.</summary>
    public static void DragWindow(Rect area)
    {
        if (!s_InWindow) throw new InvalidOperationException("DragWindow is only valid inside a window's content.");
        var r = Intersect(s_Clip, new Rect(s_WindowRect.X + area.X, s_WindowRect.Y + area.Y, area.Width, area.Height));
        var mouse = Input.MousePosition;
        if (!s_Consumed && Input.GetMouseButtonDown(0) && r.Contains(mouse))
        {
            s_Consumed = true;
            s_Dragging = s_WindowId;
            s_Grab = mouse - s_WindowRect.Position;
        }
    }

    internal static void Install(Player player)
    {
        ResetRun();
        s_Player = player;
        player.AddHandler(FramePhase.Gui, s_Pass);
    }

    // A new run starts with no windows, scroll positions or drags (registered in RunState; Install does it too).
    internal static void ResetRun()
    {
        s_Player = null;
        s_DrawList.Clear(); s_Controls.Clear(); s_WindowRects.Clear(); s_ScrollContent.Clear();
        Unwind(0); s_Dragging = null; s_InWindow = false;
        ContentColor = Color.White;
    }

    static void RunPass()
    {
        s_DrawList.Clear(); s_Controls.Clear(); s_WindowRects.Clear();
        s_Consumed = false; s_WheelUsed = false;
        if (s_Player is not { GuiBehaviours: > 0 } player) return;
        player.RunOnGui(s_Around);
        s_DrawList.SetClip(null);
    }

    static void RunOne(Behaviour b)
    {
        ContentColor = Color.White;
        Unwind(0); s_InWindow = false;
        s_LineHeight = TextMeasure.Current.LineHeight(FontSize);
        s_Clip = new Rect(0, 0, Screen.Width, Screen.Height);
        s_DrawList.SetClip(null);
        var root = Push(horizontal: false, s_Clip);
        root.FixedHeight = s_Clip.Height;
        s_ScrollOrdinal = 0;
        b.CallOnGUI();
        Unwind(0); s_InWindow = false;
    }

    // ---- layout core, used by GuiLayout ----

    [RunState]
    static GuiGroup? s_Top;
    [RunState]
    internal static float s_LineHeight;

    internal static GuiGroup Top => s_Top ?? throw new InvalidOperationException("GUI layout calls are only valid inside OnGUI.");
    internal static int Depth => s_Depth;
    internal static Rect Clip => s_Clip;
    internal static DrawList Draw => s_DrawList;

    internal static GuiGroup Push(bool horizontal, Rect area)
    {
        if (s_Depth == s_Stack.Count) s_Stack.Add(new GuiGroup());
        var g = s_Stack[s_Depth++];
        g.Reset(horizontal, area);
        s_Top = g;
        return g;
    }

    internal static GuiGroup Pop()
    {
        var g = s_Stack[--s_Depth];
        s_Top = s_Depth > 0 ? s_Stack[s_Depth - 1] : null;
        return g;
    }

    static void Unwind(int depth)
    {
        s_Depth = depth;
        s_Top = depth > 0 ? s_Stack[depth - 1] : null;
    }

    internal static void SetClip(Rect clip)
    {
        s_Clip = clip;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        s_DrawList.SetClip(clip == screen ? null : clip);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static bool Visible(Rect r) => r.Overlaps(s_Clip);

    internal static bool VisibleRows(float y, float height) => y < s_Clip.YMax && y + height > s_Clip.Y;

    internal static Color Tint(Color c) { var k = ContentColor; return new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A); }

    /// <summary>True once per frame for the first control under the pointer when the button goes down.</summary>
    internal static bool TakeClick(Rect r)
    {
        if (s_Consumed || !Input.GetMouseButtonDown(0)) return false;
        var m = Input.MousePosition;
        if (!r.Contains(m) || !s_Clip.Contains(m)) return false;
        s_Consumed = true;
        return true;
    }

    internal static bool Hover(Rect r) { var m = Input.MousePosition; return r.Contains(m) && s_Clip.Contains(m); }

    internal static float TakeWheel(Rect r)
    {
        var d = Input.MouseScrollDelta.Y;
        if (d == 0 || s_WheelUsed || !Hover(r)) return 0;
        s_WheelUsed = true;
        return d;
    }

    internal static long NextScrollKey() => ((long)(s_InWindow ? s_WindowId : int.MinValue) << 32) | (uint)s_ScrollOrdinal++;

    internal static bool TryGetScrollContent(long key, out float height) => s_ScrollContent.TryGetValue(key, out height);
    internal static void SetScrollContent(long key, float height) => s_ScrollContent[key] = height;

    internal static void AddControl(GuiControl c) => s_Controls.Add(c);
}

using System.Numerics;

namespace Engine;

/// <summary>
/// The retained UI's frame work: pointer routing to widgets in the input phase and the widgets' draw data in
/// the render phase. <see cref="Install"/> hooks it (and the immediate-mode GUI pass) into a player; hosts do
/// that, tests too. The pointer reaches the topmost widget under it that stops the pointer; the press goes
/// to the nearest button, toggle or slider at or above that widget, and a click needs the button to go down
/// and up on the same one. The immediate-mode GUI's windows, drawn over the widgets, keep the pointer from them.
/// </summary>
public static class Ui
{
    [RunState]
    static Player? s_Installed;
    [RunState]
    static Selectable? s_Pressed;
    [RunState]
    static readonly DrawList s_DrawList = new();
    static readonly Action s_Input = RoutePointer, s_Render = BuildDrawList;
    static readonly Action<Widget, Rect> s_Draw = (w, r) => w.Draw(s_DrawList, r);

    /// <summary>What the widgets painted in the last frame.</summary>
    public static DrawList DrawList => s_DrawList;

    /// <summary>Hooks pointer routing, the GUI pass and the widgets' drawing into the player; a second call for the same player does nothing.</summary>
    public static void Install(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (s_Installed == player) return;
        ResetRun();
        s_Installed = player;
        player.AddHandler(FramePhase.Input, s_Input);
        player.AddHandler(FramePhase.Render, s_Render);
        Gui.Install(player);
    }

    // A new run starts with nothing pressed and no pointer state (registered in RunState; Install does it too).
    internal static void ResetRun()
    {
        s_Installed = null;
        s_Pressed = null;
        s_DrawList.Clear();
        Input.Reset();
    }

    /// <summary>
    /// Presses the button or toggle of the scene object at <paramref name="path"/> (names separated by "/", the
    /// first a scene object anywhere), as a click would. Returns false when the object is hidden, or the widget
    /// disabled or not interactable.
    /// </summary>
    /// <exception cref="InvalidOperationException">No object at the path, or it has no button, toggle or slider.</exception>
    public static bool Press(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var go = GameObject.Find(path) ?? throw new InvalidOperationException($"No scene object at '{path}'.");
        var target = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{path}' has no button, toggle or slider.");
        if (!target.IsActiveAndEnabled || !target.Interactable) return false;
        target.PointerClick();
        return true;
    }

    /// <summary>The topmost widget that stops the pointer at <paramref name="position"/>, or null.</summary>
    public static Widget? WidgetAt(Vector2 position)
    {
        Widget? hit = null;
        Walk((w, r) => { if (w.RaycastTarget && r.Contains(position)) hit = w; });
        return hit;
    }

    /// <summary>The button, toggle or slider that a press at <paramref name="position"/> reaches, or null.</summary>
    public static Selectable? PressTargetAt(Vector2 position)
    {
        var hit = WidgetAt(position);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    static void RoutePointer()
    {
        var pos = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            Release();
            if (Gui.IsPointerOverWindow(pos)) return;
            var target = PressTargetAt(pos);
            if (target is null || !target.Interactable) return;
            s_Pressed = target;
            target.IsPressed = true;
            target.PointerDown(pos, RectOf(target));
        }
        else if (s_Pressed is not null && Input.GetMouseButton(0))
        {
            if (Usable(s_Pressed)) s_Pressed.PointerDrag(pos, RectOf(s_Pressed));
            else Release();
        }
        // Also in the frame of the press: a press and release that fell in one frame is a click all the same.
        if (s_Pressed is not null && !Input.GetMouseButton(0))
        {
            var pressed = s_Pressed;
            Release();
            if (Usable(pressed) && PressTargetAt(pos) == pressed) pressed.PointerClick();
        }
    }

    static void Release()
    {
        if (s_Pressed is not null) s_Pressed.IsPressed = false;
        s_Pressed = null;
    }

    static bool Usable(Selectable s) => s.IsAlive() && s.IsActiveAndEnabled && s.Interactable;

    static Rect RectOf(Widget w) => w.RectTransform?.ScreenRect ?? default;

    static void BuildDrawList()
    {
        s_DrawList.Clear();
        Walk(s_Draw, s_DrawList);
    }

    /// <summary>Visits every drawn widget in draw order with its screen rectangle.</summary>
    internal static void Walk(Action<Widget, Rect> visit) => Walk(visit, null);

    // With a draw list, a rectangle mask's clip goes into it around its children's commands.
    static void Walk(Action<Widget, Rect> visit, DrawList? list)
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots) Visit(root.Transform, screen, 1f, null, visit, list);
        if (SceneManager.KeepAliveScene is { } keep)
            foreach (var root in keep.Roots) Visit(root.Transform, screen, 1f, null, visit, list);
    }

    static void Visit(Transform t, Rect parentRect, float parentScale, Rect? clip, Action<Widget, Rect> visit, DrawList? list)
    {
        var go = t.m_GameObject!;
        if (!go.m_ActiveSelf || go.IsDestroyed) return;
        var rect = parentRect;
        float scale = parentScale;
        if (t is RectTransform rt)
        {
            (rect, scale) = rt.PlaceIn(parentRect, parentScale);
            var comps = go.m_Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Widget { Enabled: true, IsDestroyed: false } w) visit(w, rect);
        }
        else { rect = new Rect(0, 0, Screen.Width, Screen.Height); scale = 1f; }
        var children = t.m_Children;
        if (children.Count == 0) return;
        var childClip = clip;
        if (t is RectTransform && go.GetComponent<RectMask>() is { Enabled: true }) childClip = clip is { } c ? Intersect(c, rect) : rect;
        if (childClip != clip) list?.SetClip(childClip);
        // Outside the clip a child neither draws nor takes presses.
        var inner = childClip is { } cc && list is null ? (w, r) => { if (cc.Overlaps(r)) visit(w, Intersect(cc, r)); } : visit;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, scale, childClip, inner, list);
        if (childClip != clip) list?.SetClip(clip);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y));
    }
}

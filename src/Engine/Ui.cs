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
        else if (s_Pressed is not null && !Input.GetMouseButton(0))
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
        Walk((w, r) => w.Draw(s_DrawList, r));
    }

    /// <summary>Visits every drawn widget in draw order with its screen rectangle.</summary>
    internal static void Walk(Action<Widget, Rect> visit)
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots) Visit(root.Transform, screen, 1f, visit);
        if (SceneManager.KeepAliveScene is { } keep)
            foreach (var root in keep.Roots) Visit(root.Transform, screen, 1f, visit);
    }

    static void Visit(Transform t, Rect parentRect, float parentScale, Action<Widget, Rect> visit)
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
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, scale, visit);
    }
}

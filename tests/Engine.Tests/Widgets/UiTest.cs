using System.Numerics;
using Engine;

namespace Engine.Tests.Widgets;

/// <summary>A player with the UI and GUI passes installed, a 800 x 600 screen and pointer helpers.</summary>
public abstract class UiTest : PlayerTest
{
    protected UiTest()
    {
        Screen.SetSizeFromHost(800, 600, false);
        Engine.Ui.Install(Player);
    }

    /// <summary>A scene object with a rectangle transform at a fixed screen rectangle, under <paramref name="parent"/>.</summary>
    protected static GameObject Box(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var p = parent?.Transform as RectTransform;
        var origin = p?.ScreenRect.Position ?? Vector2.Zero;
        ((RectTransform)go.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y) - origin + new Vector2(w, h) / 2, new Vector2(w, h));
        return go;
    }

    /// <summary>Moves the pointer, presses the left button for one frame and releases it the next.</summary>
    protected void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    public override void Dispose()
    {
        Input.Reset();
        Screen.SetSizeFromHost(1280, 720, false);
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}

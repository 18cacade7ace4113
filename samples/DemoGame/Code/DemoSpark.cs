using System.Numerics;
using Engine;
using VantuCommon;
using Game.Core.Event;

namespace DemoGame;

/// <summary>A background spark drifting upward forever; many of them come from one pool.</summary>
public class DemoSpark : Behaviour
{
    [NonSerialized] public Vector2 velocity;
    [NonSerialized] public Vector2 area;

    protected override void Update()
    {
        var rt = (RectTransform)Transform;
        // The backdrop's size now: the window may have been resized since the spark was placed.
        if (Transform.Parent is RectTransform backdrop && backdrop.ScreenRect.Width > 0) area = backdrop.ScreenRect.Size;
        var p = rt.AnchoredPosition + velocity * Time.DeltaTime;
        if (p.Y < 0) p.Y += area.Y; else if (p.Y > area.Y) p.Y %= area.Y;
        if (p.X < 0) p.X += area.X; else if (p.X > area.X) p.X -= area.X;
        rt.AnchoredPosition = p;
    }
}

using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A retained UI element on a scene object with a <see cref="RectTransform"/>. Widgets draw in hierarchy
/// order (later siblings and children on top); a widget whose scene object is hidden, or that is disabled,
/// neither draws nor takes pointer input. A widget on a plain transform is not drawn.
/// </summary>
public abstract class Widget : Behaviour
{
    [SerializeField] bool m_RaycastTarget;

    protected Widget(bool raycastTarget) { m_RaycastTarget = raycastTarget; }

    /// <summary>Whether the pointer stops at this widget; a press goes to the nearest button, toggle or slider at or above it.</summary>
    public bool RaycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    /// <summary>The widget's rectangle transform, or null on a plain transform.</summary>
    public RectTransform? RectTransform => m_GameObject?.Transform as RectTransform;

    /// <summary>Adds what the widget paints inside <paramref name="rect"/> (its screen rectangle) to <paramref name="list"/>.</summary>
    protected internal abstract void Draw(DrawList list, Rect rect);
}

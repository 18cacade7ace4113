using System.Numerics;

namespace Engine.Widgets;

/// <summary>A widget that the pointer can press: button, toggle, slider.</summary>
public abstract class Selectable : Widget
{
    [SerializeField] bool m_Interactable = true;
    [SerializeField] Color m_Color = new(0.85f, 0.85f, 0.85f, 1f);

    protected Selectable() : base(true) { }

    /// <summary>When false the widget still stops the pointer but ignores presses, and is drawn dimmed.</summary>
    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }

    /// <summary>The background colour.</summary>
    public Color Color { get => m_Color; set => m_Color = value; }

    /// <summary>True while the pointer holds the widget down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The background colour as drawn now: darker while pressed, faded when not interactable.</summary>
    protected Color CurrentColor =>
        !m_Interactable ? m_Color with { A = m_Color.A * 0.5f }
        : IsPressed ? new Color(m_Color.R * 0.75f, m_Color.G * 0.75f, m_Color.B * 0.75f, m_Color.A)
        : m_Color;

    /// <summary>The pointer went down on the widget.</summary>
    protected internal virtual void PointerDown(Vector2 position, Rect rect) { }

    /// <summary>The pointer moved while holding the widget down.</summary>
    protected internal virtual void PointerDrag(Vector2 position, Rect rect) { }

    /// <summary>The pointer went down and up on the widget (or a test pressed it by path).</summary>
    protected internal virtual void PointerClick() { }
}

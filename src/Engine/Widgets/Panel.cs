namespace Engine.Widgets;

/// <summary>A filled rectangle; it stops the pointer, so widgets under it take no presses.</summary>
public sealed class Panel : Widget
{
    [SerializeField] Color m_Color = Color.White;

    public Panel() : base(true) { }

    public Color Color { get => m_Color; set => m_Color = value; }

    protected internal override void Draw(DrawList list, Rect rect) => list.Fill(rect, m_Color, Name);
}

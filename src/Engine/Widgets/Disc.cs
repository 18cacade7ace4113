namespace Engine.Widgets;

/// <summary>A filled circle inscribed in its rectangle; unlike a panel it lets the pointer through.</summary>
public sealed class Disc : Widget
{
    [SerializeField] Color m_Color = Color.White;

    public Disc() : base(false) { }

    public Color Color { get => m_Color; set => m_Color = value; }

    protected internal override void Draw(DrawList list, Rect rect) => list.Circle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, m_Color, Name);
}

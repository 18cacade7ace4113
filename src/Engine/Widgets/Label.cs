using System.Numerics;

namespace Engine.Widgets;

/// <summary>A text label: lines separated by "\n", placed in the rectangle by <see cref="Alignment"/>.</summary>
public sealed class Label : Widget
{
    [SerializeField] string m_Text = "";
    [SerializeField] float m_FontSize = 14f;
    [SerializeField] Color m_Color = Color.Black;
    [SerializeField] TextAnchor m_Alignment = TextAnchor.UpperLeft;

    public Label() : base(false) { }

    public string Text { get => m_Text; set => m_Text = value ?? ""; }

    /// <summary>Font size in pixels.</summary>
    public float FontSize
    {
        get => m_FontSize;
        set { ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value); m_FontSize = value; }
    }

    public Color Color { get => m_Color; set => m_Color = value; }
    public TextAnchor Alignment { get => m_Alignment; set => m_Alignment = value; }

    protected internal override void Draw(DrawList list, Rect rect)
    {
        if (m_Text.Length == 0) return;
        var measure = TextMeasure.Current;
        float lineHeight = measure.LineHeight(m_FontSize);
        int lines = TextMeasure.LineCount(m_Text);
        int row = (int)m_Alignment / 3, col = (int)m_Alignment % 3;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - lines * lineHeight) / 2, _ => rect.YMax - lines * lineHeight };
        int start = 0;
        for (int i = 0; i < lines; i++)
        {
            int end = m_Text.IndexOf('\n', start);
            if (end < 0) end = m_Text.Length;
            var line = m_Text.AsSpan(start, end - start).TrimEnd('\r');
            if (line.Length > 0)
            {
                float w = measure.Measure(line, m_FontSize).X;
                float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
                list.Text(new Rect(MathF.Round(x), MathF.Round(top + i * lineHeight), w, lineHeight), line.ToString(), m_FontSize, m_Color, Name);
            }
            start = end + 1;
        }
    }
}

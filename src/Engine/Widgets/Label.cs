namespace Engine.Widgets;

/// <summary>
/// A text label: lines separated by "\n", placed in the rectangle by <see cref="Alignment"/>. With
/// <see cref="WordWrap"/> a line wider than the rectangle breaks at spaces (and between CJK characters).
/// Inside a rectangle shrunk to fit (<see cref="RectTransform.FitMargin"/>) the font shrinks with it.
/// </summary>
public sealed class Label : Widget
{
    [SerializeField] string m_Text = "";
    [SerializeField] float m_FontSize = 14f;
    [SerializeField] Color m_Color = Color.Black;
    [SerializeField] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] bool m_WordWrap;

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

    /// <summary>Whether lines wider than the rectangle break onto the next line.</summary>
    public bool WordWrap { get => m_WordWrap; set => m_WordWrap = value; }

    protected internal override void Draw(DrawList list, Rect rect)
    {
        if (m_Text.Length == 0) return;
        var measure = TextMeasure.Current;
        float fontSize = m_FontSize * (RectTransform?.ContentScale ?? 1f);
        float lineHeight = measure.LineHeight(fontSize);
        var lines = Lines(m_Text, m_WordWrap ? rect.Width : float.PositiveInfinity, fontSize, measure);
        int row = (int)m_Alignment / 3, col = (int)m_Alignment % 3;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - lines.Count * lineHeight) / 2, _ => rect.YMax - lines.Count * lineHeight };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = measure.Measure(line, fontSize).X;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            list.Text(new Rect(MathF.Round(x), MathF.Round(top + i * lineHeight), w, lineHeight), line, fontSize, m_Color, Name);
        }
    }

    /// <summary>
    /// The lines of <paramref name="text"/> as drawn: its own lines, each broken where it would be wider than
    /// <paramref name="width"/> (after the last space that fits, or between CJK characters; a word wider than
    /// the whole line stands alone).
    /// </summary>
    public static List<string> Lines(string text, float width, float fontSize, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var rest = raw.TrimEnd('\r');
            bool broken = false;
            while (rest.Length > 0 && measure.Measure(rest, fontSize).X > width)
            {
                int cut = LastFit(rest, width, fontSize, measure);
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart(' ');
                broken = true;
            }
            if (rest.Length > 0 || !broken) lines.Add(rest);
        }
        return lines;
    }

    // Where to break a line that is too wide: after the last break chance that still fits, or after the first one.
    static int LastFit(string line, float width, float fontSize, ITextMeasure measure)
    {
        int best = -1, first = -1;
        for (int i = 1; i < line.Length; i++)
        {
            bool chance = line[i] == ' ' || FixedTextMeasure.IsWide(line[i]) || FixedTextMeasure.IsWide(line[i - 1]);
            if (!chance || char.IsLowSurrogate(line[i])) continue;
            if (first < 0) first = i;
            if (measure.Measure(line.AsSpan(0, i), fontSize).X <= width) best = i;
            else break;
        }
        return best > 0 ? best : first > 0 ? first : line.Length;
    }
}

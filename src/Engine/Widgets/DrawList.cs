namespace Engine.Widgets;

/// <summary>
/// What a frame paints, in order (later on top). Widgets and the immediate-mode GUI fill one each; the window
/// turns them into pixels and tests read them.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> m_Commands = new();
    Rect? m_Clip;

    public IReadOnlyList<DrawCommand> Commands => m_Commands;
    public int Count => m_Commands.Count;

    /// <summary>The clip rectangle in force, or null.</summary>
    public Rect? CurrentClip => m_Clip;

    public void Clear() { m_Commands.Clear(); m_Clip = null; }

    public void Fill(Rect rect, Color color, string? source = null)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0 || Clipped(rect)) return;
        m_Commands.Add(new DrawCommand(DrawKind.Fill, rect, color, Source: source));
    }

    public void Frame(Rect rect, Color color, string? source = null)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0 || Clipped(rect)) return;
        m_Commands.Add(new DrawCommand(DrawKind.Frame, rect, color, Source: source));
    }

    /// <summary>A filled circle of <paramref name="radius"/> pixels around <paramref name="center"/>.</summary>
    public void Circle(System.Numerics.Vector2 center, float radius, Color color, string? source = null)
    {
        var bounds = new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius);
        if (color.A <= 0 || radius <= 0 || Clipped(bounds)) return;
        m_Commands.Add(new DrawCommand(DrawKind.Circle, bounds, color, Source: source));
    }

    /// <summary>A straight line <paramref name="thickness"/> pixels wide from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color, string? source = null)
    {
        var pad = thickness / 2;
        var bounds = new Rect(MathF.Min(from.X, to.X) - pad, MathF.Min(from.Y, to.Y) - pad, MathF.Abs(to.X - from.X) + thickness, MathF.Abs(to.Y - from.Y) + thickness);
        if (color.A <= 0 || thickness <= 0 || from == to || Clipped(bounds)) return;
        m_Commands.Add(new DrawCommand(DrawKind.Line, new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, Source: source, Thickness: thickness));
    }

    /// <summary>Text at the top-left corner of <paramref name="rect"/>, which is the text's measured box.</summary>
    public void Text(Rect rect, string text, float fontSize, Color color, string? source = null)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || Clipped(rect)) return;
        m_Commands.Add(new DrawCommand(DrawKind.Text, rect, color, text, fontSize, source));
    }

    /// <summary>Sets the clip rectangle (intersected by the caller as needed); null removes it.</summary>
    public void SetClip(Rect? clip)
    {
        if (m_Clip == clip) return;
        m_Clip = clip;
        m_Commands.Add(clip is { } c ? new DrawCommand(DrawKind.Clip, c, Color.Clear) : new DrawCommand(DrawKind.Unclip, default, Color.Clear));
    }

    /// <summary>Keeps <paramref name="count"/> empty places to fill later with <see cref="Patch"/> (a background whose size is known only after its contents).</summary>
    public int Reserve(int count = 1)
    {
        int at = m_Commands.Count;
        for (int i = 0; i < count; i++) m_Commands.Add(new DrawCommand(DrawKind.Fill, default, Color.Clear));
        return at;
    }

    /// <summary>Fills a place kept by <see cref="Reserve"/>.</summary>
    public void Patch(int index, DrawCommand command) => m_Commands[index] = command;

    bool Clipped(Rect rect) => m_Clip is { } c && !c.Overlaps(rect);

    /// <summary>The texts painted, in order.</summary>
    public IEnumerable<DrawCommand> Texts => m_Commands.Where(c => c.Kind == DrawKind.Text);

    /// <summary>The first text command whose text is <paramref name="text"/>, or null.</summary>
    public DrawCommand? FindText(string text)
    {
        foreach (var c in m_Commands) if (c.Kind == DrawKind.Text && c.Text == text) return c;
        return null;
    }

    /// <summary>Every distinct character painted, for font atlases.</summary>
    public void CollectCodepoints(ISet<int> into)
    {
        foreach (var c in m_Commands)
        {
            if (c.Kind != DrawKind.Text) continue;
            var s = c.Text!;
            for (int i = 0; i < s.Length; i++)
            {
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { into.Add(char.ConvertToUtf32(s[i], s[i + 1])); i++; }
                else into.Add(s[i]);
            }
        }
    }
}

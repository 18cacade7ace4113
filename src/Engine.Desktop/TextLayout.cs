using System.Numerics;

namespace Engine.Desktop;

/// <summary>Where each glyph of a text command goes: the one rule both renderers follow.</summary>
internal static class TextLayout
{
    /// <summary>Calls <paramref name="draw"/> with every glyph of the command and its top-left pixel.</summary>
    public static void Glyphs(GlyphRasterizer glyphs, DrawCommand text, Action<GlyphBitmap, int, int> draw)
    {
        var fonts = glyphs.Fonts;
        int size = GlyphRasterizer.SizeOf(text.FontSize);
        float lineHeight = fonts.LineHeight(size), baseline = fonts.Baseline(size);
        var s = text.Text!;
        int start = 0, line = 0;
        while (start <= s.Length)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            var origin = new Vector2(MathF.Round(text.Rect.X), MathF.Round(text.Rect.Y + line * lineHeight + baseline));
            fonts.Layout(s.AsSpan(start, end - start), size, origin, (f, cp, pen) =>
            {
                if (glyphs.TryGet(f, cp, GlyphRasterizer.SizeOf(fonts.SizeFor(f, size)), out var g))
                    draw(g, (int)MathF.Round(pen.X) + g.Left, (int)pen.Y + g.Top);
            });
            start = end + 1; line++;
        }
    }
}

using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterises characters of a <see cref="FontSet"/> on the CPU (Raylib's TrueType reader; no window needed),
/// only those asked for, and keeps them. Main thread only, as all Raylib calls.
/// </summary>
public sealed unsafe class GlyphRasterizer
{
    readonly FontSet m_Fonts;
    readonly Dictionary<(int Font, int Codepoint, int Size), GlyphBitmap> m_Glyphs = new();

    public GlyphRasterizer(FontSet fonts) { m_Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts)); Rects.QuietRaylib(); }

    public FontSet Fonts => m_Fonts;

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int Count => m_Glyphs.Count;

    public bool TryGet(int font, int codepoint, int size, out GlyphBitmap glyph) => m_Glyphs.TryGetValue((font, codepoint, size), out glyph!);

    /// <summary>Rasterises the characters of <paramref name="wanted"/> that are not yet known, one call per font and size.</summary>
    public IReadOnlyList<(int Font, int Codepoint, int Size)> Ensure(IEnumerable<(int Font, int Codepoint, int Size)> wanted)
    {
        var added = new List<(int, int, int)>();
        foreach (var group in wanted.Where(w => !m_Glyphs.ContainsKey(w)).Distinct().GroupBy(w => (w.Font, w.Size)))
        {
            var cps = group.Select(g => g.Codepoint).ToArray();
            var file = m_Fonts.Fonts[group.Key.Font];
            int baseline = (int)(file.Ascender * file.Scale(group.Key.Size));
            fixed (byte* data = file.Data)
            fixed (int* cp = cps)
            {
                var glyphs = Raylib.LoadFontData(data, file.Data.Length, group.Key.Size, cp, cps.Length, FontType.Default);
                if (glyphs is null) throw new InvalidOperationException($"Raylib could not read the font {file.Path}.");
                try
                {
                    for (int i = 0; i < cps.Length; i++)
                    {
                        var g = glyphs[i];
                        int w = g.Image.Width, h = g.Image.Height;
                        var coverage = new byte[Math.Max(0, w * h)];
                        if (g.Image.Data != null && coverage.Length > 0)
                            new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                        var key = (group.Key.Font, cps[i], group.Key.Size);
                        m_Glyphs[key] = new GlyphBitmap(w, h, g.OffsetX, g.OffsetY - baseline, coverage);
                        added.Add(key);
                    }
                }
                finally { Raylib.UnloadFontData(glyphs, cps.Length); }
            }
        }
        return added;
    }

    /// <summary>The glyphs that the texts of <paramref name="list"/> need, as (font, character, size).</summary>
    public IEnumerable<(int Font, int Codepoint, int Size)> Needed(DrawList list)
    {
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawKind.Text) continue;
            int nominal = SizeOf(c.FontSize);
            foreach (var rune in c.Text!.EnumerateRunes())
            {
                if (rune.Value is '\n' or '\r' || System.Text.Rune.IsWhiteSpace(rune)) continue;
                int f = m_Fonts.FontFor(rune.Value);
                if (f < 0) continue;
                int size = SizeOf(m_Fonts.SizeFor(f, nominal));
                if (!m_Glyphs.ContainsKey((f, rune.Value, size))) yield return (f, rune.Value, size);
            }
        }
    }

    /// <summary>Glyphs are rasterised at whole pixel sizes.</summary>
    public static int SizeOf(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize));
}

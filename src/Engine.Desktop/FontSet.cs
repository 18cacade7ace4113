using System.Numerics;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Fonts tried in order for each character (a Latin font first, then one with Chinese glyphs), and the text
/// measure that the window's layout uses. Characters that no font has take half an em and are not drawn.
/// </summary>
public sealed class FontSet : ITextMeasure
{
    /// <summary>
    /// The fonts the set-up installs: DejaVu Sans (Latin) and Droid Sans Fallback (Chinese); a published program's
    /// own copies in "fonts" beside it come first.
    /// </summary>
    [ProcessWide("never written: where Debian puts the fonts")]
    public static readonly string[] DefaultPaths =
    [
        Beside("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        Beside("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"),
    ];

    static string Beside(string systemPath)
    {
        var own = Path.Combine(AppContext.BaseDirectory, "fonts", Path.GetFileName(systemPath));
        return File.Exists(own) ? own : systemPath;
    }

    readonly FontFile[] m_Fonts;
    readonly Dictionary<int, int> m_FontOf = new();

    public FontSet(IEnumerable<FontFile> fonts)
    {
        m_Fonts = fonts.ToArray();
        if (m_Fonts.Length == 0) throw new ArgumentException("A font set needs at least one font.", nameof(fonts));
    }

    public IReadOnlyList<FontFile> Fonts => m_Fonts;

    /// <summary>Loads the default fonts; the error names the files that are missing.</summary>
    /// <exception cref="FileNotFoundException">A default font is not installed.</exception>
    public static FontSet LoadDefault()
    {
        var missing = DefaultPaths.Where(p => !File.Exists(p)).ToArray();
        if (missing.Length > 0)
            throw new FileNotFoundException($"Fonts missing: {string.Join(", ", missing)} (Debian packages fonts-dejavu-core and fonts-droid-fallback).", missing[0]);
        return new FontSet(DefaultPaths.Select(FontFile.Load));
    }

    /// <summary>True when every default font is installed.</summary>
    public static bool DefaultsInstalled => DefaultPaths.All(File.Exists);

    /// <summary>Index of the font that draws the character, or -1 when none has it.</summary>
    public int FontFor(int codepoint)
    {
        if (m_FontOf.TryGetValue(codepoint, out var i)) return i;
        i = -1;
        for (int f = 0; f < m_Fonts.Length; f++) if (m_Fonts[f].Has(codepoint)) { i = f; break; }
        m_FontOf[codepoint] = i;
        return i;
    }

    public float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.25f);

    /// <summary>
    /// The drawing size of font <paramref name="font"/> for a text of <paramref name="fontSize"/>: fonts after the
    /// first are drawn so that their em matches the first font's, or Chinese glyphs would look smaller than Latin.
    /// </summary>
    public float SizeFor(int font, float fontSize) => font <= 0 ? fontSize : fontSize * m_Fonts[font].EmRatio / m_Fonts[0].EmRatio;

    /// <summary>Pixels from a line's top to its baseline.</summary>
    public float Baseline(float fontSize)
    {
        var primary = m_Fonts[0];
        return MathF.Round((LineHeight(fontSize) - fontSize) / 2) + (int)(primary.Ascender * primary.Scale(fontSize));
    }

    public float Advance(int codepoint, float fontSize)
    {
        int f = FontFor(codepoint);
        return f < 0 ? fontSize * 0.5f : m_Fonts[f].Advance(codepoint, SizeFor(f, fontSize));
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0, line = 0; int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += Advance(cp, fontSize);
        }
        return new Vector2(MathF.Ceiling(MathF.Max(widest, line)), lines * LineHeight(fontSize));
    }

    /// <summary>Calls <paramref name="glyph"/> with the font index, character and pen position of every drawn character of one line.</summary>
    public void Layout(ReadOnlySpan<char> line, float fontSize, Vector2 origin, Action<int, int, Vector2> glyph)
    {
        float x = origin.X;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            int f = FontFor(cp);
            if (f >= 0 && !Rune.IsWhiteSpace(rune)) glyph(f, cp, new Vector2(x, origin.Y));
            x += f < 0 ? fontSize * 0.5f : m_Fonts[f].Advance(cp, SizeFor(f, fontSize));
        }
    }
}

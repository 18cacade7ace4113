using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Glyph textures for the window: pages of 1024 x 1024 pixels, filled row by row as characters first appear,
/// so only the characters actually drawn are ever rasterised and uploaded. Needs the window's GL context.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    const int k_Page = 1024;
    readonly GlyphRasterizer m_Glyphs;
    readonly List<Texture2D> m_Pages = new();
    readonly Dictionary<GlyphBitmap, (int Page, Rectangle Source)> m_Places = new(ReferenceEqualityComparer.Instance);
    int m_X, m_Y, m_RowHeight;

    public GlyphAtlas(GlyphRasterizer glyphs) { m_Glyphs = glyphs ?? throw new ArgumentNullException(nameof(glyphs)); }

    public GlyphRasterizer Glyphs => m_Glyphs;

    /// <summary>Rasterises and uploads whatever the list's texts need that is not in the atlas yet.</summary>
    public void Prepare(DrawList list)
    {
        var wanted = m_Glyphs.Needed(list).ToList();
        if (wanted.Count > 0) m_Glyphs.Ensure(wanted);
    }

    /// <summary>Where a glyph sits in the atlas, uploading it on first use.</summary>
    public (Texture2D Texture, Rectangle Source) Place(GlyphBitmap g)
    {
        if (!m_Places.TryGetValue(g, out var at))
        {
            at = Upload(g);
            m_Places[g] = at;
        }
        return (m_Pages[at.Page], at.Source);
    }

    (int, Rectangle) Upload(GlyphBitmap g)
    {
        int w = Math.Min(g.Width, k_Page), h = Math.Min(g.Height, k_Page);
        if (m_Pages.Count == 0) NewPage();
        if (m_X + w + 1 > k_Page) { m_X = 0; m_Y += m_RowHeight + 1; m_RowHeight = 0; }
        if (m_Y + h + 1 > k_Page) NewPage();
        var rect = new Rectangle(m_X, m_Y, w, h);
        if (w > 0 && h > 0)
        {
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = (y * w + x) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = g.Coverage[y * g.Width + x];
                }
            Raylib.UpdateTextureRec(m_Pages[^1], rect, (ReadOnlySpan<byte>)rgba);
        }
        m_X += w + 1;
        m_RowHeight = Math.Max(m_RowHeight, h);
        return (m_Pages.Count - 1, rect);
    }

    void NewPage()
    {
        var image = Raylib.GenImageColor(k_Page, k_Page, new Raylib_cs.Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        m_Pages.Add(tex);
        m_X = m_Y = m_RowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var t in m_Pages) Raylib.UnloadTexture(t);
        m_Pages.Clear();
        m_Places.Clear();
    }
}

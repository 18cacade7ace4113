/*
 * Turns draw lists into RGBA bytes on the CPU and can write such bytes as a PNG. Render fills the
 * background, then runs each list's commands in order, later ones over earlier ones. Shapes end in
 * FillRect and glyphs in Blit, and both change pixels only through Blend. The clip is a local
 * rectangle that starts as the whole picture for each list.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Paints draw lists into memory, without a window: what the headless player saves as its screenshot. It
/// follows the window's rules (same fonts, glyph placement, clipping), so both pictures match closely.
/// </summary>
public sealed unsafe class SoftwareRenderer
{
    readonly GlyphRasterizer? m_Glyphs;

    /// <summary>A renderer; without glyphs (no fonts installed) texts are left out.</summary>
    public SoftwareRenderer(GlyphRasterizer? glyphs) { m_Glyphs = glyphs; }

    /// <summary>Paints the lists in order over <paramref name="background"/>; returns RGBA bytes, rows top to bottom.</summary>
    public byte[] Render(int width, int height, Color background, params DrawList[] lists)
    {
        // The helpers divide by the width to get the height back from the buffer's length, so a
        // zero width must not get through.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var px = new byte[width * height * 4];
        var (r, g, b, a) = background.ToBytes();
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        foreach (var list in lists)
        {
            // Must come before the commands run, since TextLayout silently skips a glyph that is
            // not rasterised yet.
            if (m_Glyphs is not null) m_Glyphs.Ensure(m_Glyphs.Needed(list).ToList());
            var clip = new Rect(0, 0, width, height);
            var full = clip;
            foreach (var c in list.Commands)
            {
                switch (c.Kind)
                {
                    case DrawKind.Fill: FillRect(px, width, Rects.Intersect(c.Rect, clip), c.Color); break;
                    case DrawKind.Frame:
                        var f = c.Rect;
                        // Top and bottom rows take the corners; the sides start one pixel lower
                        // and are two shorter, so a translucent colour is not blended twice there.
                        // With Y 10 and height 5, the rows are 10 and 14 and the sides cover 11 to
                        // 13.
                        FillRect(px, width, Rects.Intersect(f with { Height = 1 }, clip), c.Color);
                        FillRect(px, width, Rects.Intersect(f with { Y = f.YMax - 1, Height = 1 }, clip), c.Color);
                        FillRect(px, width, Rects.Intersect(f with { Y = f.Y + 1, Width = 1, Height = f.Height - 2 }, clip), c.Color);
                        FillRect(px, width, Rects.Intersect(f with { X = f.XMax - 1, Y = f.Y + 1, Width = 1, Height = f.Height - 2 }, clip), c.Color);
                        break;
                    case DrawKind.Circle or DrawKind.Line:
                        var color = c.Color; var shapeClip = clip;
                        // A partly covered edge pixel becomes a fainter one: alpha 0.8 with share
                        // 0.5 blends at 0.4.
                        ShapeSpans.Of(c, (y, x0, x1, share) => FillRect(px, width, Rects.Intersect(new Rect(x0, y, x1 - x0, 1), shapeClip), color with { A = color.A * share }));
                        break;
                    // Cut against the whole picture, not the previous clip: clips replace each
                    // other and do not nest, so one Unclip lifts them.
                    case DrawKind.Clip: clip = Rects.Intersect(c.Rect, full); break;
                    case DrawKind.Unclip: clip = full; break;
                    case DrawKind.Text:
                        if (m_Glyphs is null) break;
                        var clipNow = clip;
                        TextLayout.Glyphs(m_Glyphs, c, (glyph, x, y) => Blit(px, width, glyph, x, y, c.Color, clipNow));
                        break;
                }
            }
        }
        return px;
    }

    /// <summary>Saves RGBA bytes as a PNG file.</summary>
    public static void SavePng(string path, byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The export reads through a raw pointer by width and height alone, so a shorter buffer
        // would be read past its end.
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rects.QuietRaylib();
        fixed (byte* data = rgba)
        {
            // The image only borrows the pinned array, so it is not handed to Raylib to unload.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"Could not write the screenshot '{path}'.");
        }
    }

    static void FillRect(byte[] px, int width, Rect r, Color color)
    {
        // Edges are rounded, not the size, so rectangles sharing an edge meet without a gap or a
        // doubled column: edges 1.4 and 3.6 paint columns 1 to 3.
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y), x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        int height = px.Length / 4 / width;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(width, x1); y1 = Math.Min(height, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Blend(px, (y * width + x) * 4, color, 1f);
    }

    static void Blit(byte[] px, int width, GlyphBitmap g, int left, int top, Color color, Rect clip)
    {
        int height = px.Length / 4 / width;
        // Rounded as in FillRect, so texts and fills are cut at the same pixels.
        int cx0 = (int)MathF.Round(clip.X), cy0 = (int)MathF.Round(clip.Y), cx1 = (int)MathF.Round(clip.XMax), cy1 = (int)MathF.Round(clip.YMax);
        for (int gy = 0; gy < g.Height; gy++)
        {
            int y = top + gy;
            if (y < 0 || y >= height || y < cy0 || y >= cy1) continue;
            for (int gx = 0; gx < g.Width; gx++)
            {
                int x = left + gx;
                if (x < 0 || x >= width || x < cx0 || x >= cx1) continue;
                byte cov = g.Coverage[gy * g.Width + gx];
                if (cov != 0) Blend(px, (y * width + x) * 4, color, cov / 255f);
            }
        }
    }

    static void Blend(byte[] px, int at, Color c, float coverage)
    {
        // Colour alpha and pixel coverage multiply into one weight; at zero the pixel stays
        // untouched.
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        px[at] = Mix(px[at], c.R, a);
        px[at + 1] = Mix(px[at + 1], c.G, a);
        px[at + 2] = Mix(px[at + 2], c.B, a);
        // Alpha adds up towards opaque: weight 0.5 over 255 stays 255, over 0 it gives 128.
        px[at + 3] = (byte)Math.Clamp((int)MathF.Round((a + px[at + 3] / 255f * (1 - a)) * 255f), 0, 255);
    }

    /// <summary>
    /// Mixes a stored byte with a colour part on the 0 to 1 scale: 100 under 1.0 at weight 0.25 is
    /// 75 + 63.75, so 139. The clamp keeps a part beyond that scale from wrapping round in the byte
    /// cast.
    /// </summary>
    static byte Mix(byte under, float over, float a) => (byte)Math.Clamp((int)MathF.Round(under * (1 - a) + over * 255f * a), 0, 255);
}

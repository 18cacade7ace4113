/*
 * Replays a draw list as immediate Raylib calls, in command order. Texts go through TextLayout for
 * positions and the atlas for textures, while circles and lines arrive as pixel rows from
 * ShapeSpans. Clipping uses Raylib's scissor, which Draw opens and closes itself, so none is left
 * open between lists.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Paints draw lists into the window with Raylib; call between BeginDrawing and EndDrawing on the main thread.</summary>
public sealed class WindowRenderer : IDisposable
{
    /// <summary>
    /// Null when there are no glyphs. Made and owned here, so Dispose frees its textures.
    /// </summary>
    readonly GlyphAtlas? m_Atlas;

    /// <summary>A renderer; without glyphs (no fonts installed) texts are left out.</summary>
    public WindowRenderer(GlyphRasterizer? glyphs) { m_Atlas = glyphs is null ? null : new GlyphAtlas(glyphs); }

    public void Draw(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Rasterises missing glyphs before TextLayout looks them up; their upload waits until
        // Place is first asked for them.
        m_Atlas?.Prepare(list);
        bool clipped = false;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Fill:
                    if (c.Color.A > 0) Raylib.DrawRectangleRec(ToRect(c.Rect), Rects.ToRaylib(c.Color));
                    break;
                case DrawKind.Frame:
                    Raylib.DrawRectangleLinesEx(ToRect(c.Rect), 1f, Rects.ToRaylib(c.Color));
                    break;
                case DrawKind.Circle or DrawKind.Line:
                    var shape = c.Color;
                    ShapeSpans.Of(c, (y, x0, x1, share) => Raylib.DrawRectangle(x0, y, x1 - x0, 1, Rects.ToRaylib(shape with { A = shape.A * share })));
                    break;
                case DrawKind.Clip:
                    // Raylib keeps a single scissor area, not a stack, so the old one is ended and
                    // the new one replaces it.
                    if (clipped) Raylib.EndScissorMode();
                    var r = c.Rect;
                    Raylib.BeginScissorMode((int)MathF.Round(r.X), (int)MathF.Round(r.Y), Math.Max(0, (int)MathF.Round(r.Width)), Math.Max(0, (int)MathF.Round(r.Height)));
                    clipped = true;
                    break;
                case DrawKind.Unclip:
                    if (clipped) Raylib.EndScissorMode();
                    clipped = false;
                    break;
                case DrawKind.Text:
                    if (m_Atlas is null) break;
                    var tint = Rects.ToRaylib(c.Color);
                    TextLayout.Glyphs(m_Atlas.Glyphs, c, (g, x, y) =>
                    {
                        // An empty glyph has nothing to draw and takes no room in the atlas.
                        if (g.Width == 0 || g.Height == 0) return;
                        var (tex, src) = m_Atlas.Place(g);
                        // The target has the source's size, so glyph pixels map one to one onto
                        // the window.
                        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, src.Width, src.Height), Vector2.Zero, 0f, tint);
                    });
                    break;
            }
        }
        // A list may end while still clipped; without this the scissor would also cut whatever is
        // drawn next.
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Position and size are rounded separately: X 1.4 with width 2.2 becomes 1 and 2.
    /// </summary>
    static Rectangle ToRect(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    public void Dispose() => m_Atlas?.Dispose();
}

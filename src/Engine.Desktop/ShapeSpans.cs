using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Circles and lines as rows of whole pixels: a pixel is painted when its centre is inside the shape; a circle's
/// edge pixels are painted with the share of them it covers (its edge is smooth, not a staircase). The window
/// and the software painter both paint these rows, so a circle or line looks the same in either picture.
/// </summary>
internal static class ShapeSpans
{
    /// <summary>
    /// Calls <paramref name="row"/>(y, x0, x1, coverage) for each run of the shape, x1 exclusive: whole pixels
    /// with coverage 1, and a circle's edge pixels one by one with the share of them inside it (0 to 1).
    /// </summary>
    public static void Of(in DrawCommand c, Action<int, int, int, float> row)
    {
        if (c.Kind == DrawKind.Circle) Circle(c.Rect, row);
        else if (c.Kind == DrawKind.Line) Line(c.Rect.Position, c.Rect.Position + c.Rect.Size, c.Thickness, (y, x0, x1) => row(y, x0, x1, 1f));
    }

    static void Circle(Rect bounds, Action<int, int, int, float> row)
    {
        float r = MathF.Min(bounds.Width, bounds.Height) / 2;
        var centre = bounds.Center;
        // A pixel's share is taken from its centre's distance d: whole within r - 0.5, none beyond r + 0.5.
        float outer = r + 0.5f, inner = r - 0.5f;
        int y0 = (int)MathF.Floor(centre.Y - outer), y1 = (int)MathF.Ceiling(centre.Y + outer);
        for (int y = y0; y < y1; y++)
        {
            float dy = y + 0.5f - centre.Y;
            if (dy * dy >= outer * outer) continue;
            float halfOut = MathF.Sqrt(outer * outer - dy * dy);
            int x0 = (int)MathF.Ceiling(centre.X - halfOut - 0.5f), x1 = (int)MathF.Ceiling(centre.X + halfOut - 0.5f);
            int i0 = x1, i1 = x1;
            if (inner > 0 && dy * dy < inner * inner)
            {
                float halfIn = MathF.Sqrt(inner * inner - dy * dy);
                i0 = Math.Max(x0, (int)MathF.Ceiling(centre.X - halfIn - 0.5f));
                i1 = Math.Max(i0, Math.Min(x1, (int)MathF.Ceiling(centre.X + halfIn - 0.5f)));
            }
            for (int x = x0; x < i0; x++) Edge(x, y, centre, outer, row);
            if (i1 > i0) row(y, i0, i1, 1f);
            for (int x = i1; x < x1; x++) Edge(x, y, centre, outer, row);
        }
    }

    static void Edge(int x, int y, Vector2 centre, float outer, Action<int, int, int, float> row)
    {
        float share = Math.Clamp(outer - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre), 0f, 1f);
        if (share > 0) row(y, x, x + 1, share);
    }

    /// <summary>The line as a rectangle <paramref name="thickness"/> wide around the segment, with square ends at the points.</summary>
    static void Line(Vector2 a, Vector2 b, float thickness, Action<int, int, int> row)
    {
        var along = b - a;
        float length = along.Length();
        if (length <= 0 || thickness <= 0) return;
        var n = new Vector2(-along.Y, along.X) / length * (thickness / 2);
        Span<Vector2> quad = [a + n, b + n, b - n, a - n];
        float top = MathF.Min(MathF.Min(quad[0].Y, quad[1].Y), MathF.Min(quad[2].Y, quad[3].Y));
        float bottom = MathF.Max(MathF.Max(quad[0].Y, quad[1].Y), MathF.Max(quad[2].Y, quad[3].Y));
        int y0 = (int)MathF.Floor(top), y1 = (int)MathF.Ceiling(bottom);
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f, lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = quad[i]; var q = quad[(i + 1) % 4];
                // Half-open in y so a row through a shared corner counts each edge once.
                if ((p.Y <= py && py < q.Y) || (q.Y <= py && py < p.Y))
                {
                    float x = p.X + (py - p.Y) / (q.Y - p.Y) * (q.X - p.X);
                    lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
                }
            }
            if (lo > hi) continue;
            int x0 = (int)MathF.Ceiling(lo - 0.5f), x1 = (int)MathF.Ceiling(hi - 0.5f);
            if (x1 > x0) row(y, x0, x1);
        }
    }
}

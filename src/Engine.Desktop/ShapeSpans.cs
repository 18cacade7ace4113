using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Circles and lines as rows of whole pixels: a pixel is painted when its centre is inside the shape. The window
/// and the software painter both paint these rows, so a circle or line looks the same in either picture.
/// </summary>
internal static class ShapeSpans
{
    /// <summary>Calls <paramref name="row"/>(y, x0, x1) for each row of the shape, x1 exclusive; rows may be empty.</summary>
    public static void Of(in DrawCommand c, Action<int, int, int> row)
    {
        if (c.Kind == DrawKind.Circle) Circle(c.Rect, row);
        else if (c.Kind == DrawKind.Line) Line(c.Rect.Position, c.Rect.Position + c.Rect.Size, c.Thickness, row);
    }

    static void Circle(Rect bounds, Action<int, int, int> row)
    {
        float r = MathF.Min(bounds.Width, bounds.Height) / 2;
        var centre = bounds.Center;
        int y0 = (int)MathF.Floor(centre.Y - r), y1 = (int)MathF.Ceiling(centre.Y + r);
        for (int y = y0; y < y1; y++)
        {
            float dy = y + 0.5f - centre.Y;
            if (dy * dy > r * r) continue;
            float half = MathF.Sqrt(r * r - dy * dy);
            // A pixel whose centre is at x + 0.5 is inside when x + 0.5 lies in [cx - half, cx + half).
            int x0 = (int)MathF.Ceiling(centre.X - half - 0.5f), x1 = (int)MathF.Ceiling(centre.X + half - 0.5f);
            if (x1 > x0) row(y, x0, x1);
        }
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

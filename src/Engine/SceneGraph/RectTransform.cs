using System.Numerics;

namespace Engine.SceneGraph;

/// <summary>
/// A transform for UI: a rectangle placed against its parent's rectangle by anchors. Coordinates are screen
/// pixels with y growing downward: anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right.
/// A rectangle transform without a rectangle-transform parent is placed against the screen.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_AnchoredPosition;
    [SerializeField] Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializeField] float m_FitMargin = -1f;

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }

    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>Offset of the rectangle's top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var max = OffsetMax;
            m_SizeDelta = max - value;
            m_AnchoredPosition = value + m_SizeDelta * m_Pivot;
        }
    }

    /// <summary>Offset of the rectangle's bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var min = OffsetMin;
            m_SizeDelta = value - min;
            m_AnchoredPosition = min + m_SizeDelta * m_Pivot;
        }
    }

    /// <summary>
    /// When 0 or more, a rectangle that would not fit in its parent's rectangle less this margin on each side is
    /// shrunk, with everything in it (offsets, sizes and font sizes), by one factor about its pivot, and moved
    /// inside that margin; a panel designed for a landscape screen so still holds on a narrow one. Negative (the
    /// default): placed as it is.
    /// </summary>
    public float FitMargin { get => m_FitMargin; set => m_FitMargin = value; }

    /// <summary>The factor by which this rectangle's contents are drawn: 1 unless it or a parent was shrunk to fit.</summary>
    public float ContentScale => Layout().Scale;

    /// <summary>Size of the rectangle in pixels.</summary>
    public Vector2 Size => ScreenRect.Size;

    /// <summary>The rectangle in screen pixels, placed against the parents' rectangles (or the screen).</summary>
    public Rect ScreenRect => Layout().Rect;

    (Rect Rect, float Scale) Layout()
    {
        if (m_Parent is RectTransform parent)
        {
            var (rect, scale) = parent.Layout();
            return PlaceIn(rect, scale);
        }
        return PlaceIn(new Rect(0, 0, Screen.Width, Screen.Height), 1f);
    }

    /// <summary>
    /// This rectangle placed against <paramref name="parent"/> (in screen pixels), whose contents are drawn at
    /// <paramref name="parentScale"/>, with the factor its own contents are drawn at.
    /// </summary>
    internal (Rect Rect, float Scale) PlaceIn(Rect parent, float parentScale)
    {
        var aMin = new Vector2(parent.X, parent.Y) + m_AnchorMin * parent.Size;
        var aMax = new Vector2(parent.X, parent.Y) + m_AnchorMax * parent.Size;
        var min = aMin + OffsetMin * parentScale;
        var max = aMax + OffsetMax * parentScale;
        var rect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        if (m_FitMargin < 0 || rect.Width <= 0 || rect.Height <= 0) return (rect, parentScale);
        float room = MathF.Min((parent.Width - 2 * m_FitMargin) / rect.Width, (parent.Height - 2 * m_FitMargin) / rect.Height);
        if (room >= 1f) return (rect, parentScale);
        float f = MathF.Max(room, 0.05f);
        var size = rect.Size * f;
        var at = rect.Position + m_Pivot * rect.Size - m_Pivot * size;
        at.X = Math.Clamp(at.X, parent.X + m_FitMargin, MathF.Max(parent.X + m_FitMargin, parent.XMax - m_FitMargin - size.X));
        at.Y = Math.Clamp(at.Y, parent.Y + m_FitMargin, MathF.Max(parent.Y + m_FitMargin, parent.YMax - m_FitMargin - size.Y));
        return (new Rect(at.X, at.Y, size.X, size.Y), parentScale * f);
    }

    /// <summary>Sets anchors, anchored position and size delta in one call.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        m_AnchorMin = anchorMin; m_AnchorMax = anchorMax; m_AnchoredPosition = anchoredPosition; m_SizeDelta = sizeDelta;
    }

    internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is RectTransform r)
        {
            m_AnchorMin = r.m_AnchorMin; m_AnchorMax = r.m_AnchorMax; m_AnchoredPosition = r.m_AnchoredPosition;
            m_SizeDelta = r.m_SizeDelta; m_Pivot = r.m_Pivot; m_FitMargin = r.m_FitMargin;
        }
    }
}

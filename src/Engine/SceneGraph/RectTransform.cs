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

    /// <summary>Size of the rectangle in pixels.</summary>
    public Vector2 Size => ScreenRect.Size;

    /// <summary>The rectangle in screen pixels, placed against the parents' rectangles (or the screen).</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = m_Parent as RectTransform;
            var p = parent?.ScreenRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
            var aMin = new Vector2(p.X, p.Y) + m_AnchorMin * p.Size;
            var aMax = new Vector2(p.X, p.Y) + m_AnchorMax * p.Size;
            var min = aMin + OffsetMin;
            var max = aMax + OffsetMax;
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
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
            m_SizeDelta = r.m_SizeDelta; m_Pivot = r.m_Pivot;
        }
    }
}

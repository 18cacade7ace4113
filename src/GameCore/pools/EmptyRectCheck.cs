using System.Globalization;
using Engine;

namespace VantuCommon;

/// <summary>
/// Finds the clone whose transform reset left a rectangle with something to draw but no size when it is first drawn:
/// a template placed with point anchors (anchor min equal to anchor max) gets its size from its offsets, and the reset
/// zeroes them.
/// </summary>
internal static class EmptyRectCheck
{
    internal const string Message =
        "{0}: a clone of \"{1}\" is first drawn with a visible rectangle of no size ({2}) after the pool's transform reset, which zeroes "
        + "the offsets of a template with point anchors. Set the clone's size (SizeDelta) when the pool makes it "
        + "(onInstanceCreateEvent) or after taking it from the pool, "
        + "or give the template stretched anchors (anchor min and max apart).";

    /// <summary>The clone's rectangle size ("0×0") when it has a widget to show but a width or height of zero; otherwise null.</summary>
    internal static string? EmptyVisibleRect(GameObject clone)
    {
        if (clone.Transform is not RectTransform rect) return null;
        var size = rect.Size;
        if (size.X > 0 && size.Y > 0) return null;
        return clone.GetComponentInChildren<Widget>(includeInactive: true) is null ? null : string.Create(CultureInfo.InvariantCulture, $"{size.X}×{size.Y}");
    }
}

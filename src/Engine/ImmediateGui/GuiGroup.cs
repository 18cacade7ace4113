namespace Engine.ImmediateGui;

/// <summary>
/// One open layout group. Controls are placed as they are called: down a vertical group at its full width,
/// along a horizontal group at their own width, top-aligned. In a horizontal group, controls outside the clip
/// are not measured unless a later visible control needs their widths for its position.
/// </summary>
internal sealed class GuiGroup
{
    public bool Horizontal;
    public Rect Area;            // content area; Height is the limit (open groups: infinity)
    public float StartX, StartY;
    public float CursorX, CursorY;
    public float MaxChildHeight, MaxChildWidth;
    public bool Any;             // a child has been placed (for spacing)
    public bool Box;
    public int BackgroundIndex = -1;
    public float? FixedWidth, FixedHeight;
    public Rect Outer;           // where the group sits in its parent (Height filled in at the end)
    // scroll view
    public bool Scroll;
    public Rect Viewport;
    public long ScrollKey;
    public Rect Inner;
    public Rect? SavedClip;
    // widths still to measure in a horizontal group
    public readonly List<(string? Text, float Extra, float Fixed, bool Space)> Pending = new();

    public void Reset(bool horizontal, Rect area)
    {
        Horizontal = horizontal; Area = area;
        StartX = CursorX = area.X; StartY = CursorY = area.Y;
        MaxChildHeight = MaxChildWidth = 0; Any = false; Box = false; BackgroundIndex = -1;
        FixedWidth = FixedHeight = null; Outer = area; Scroll = false; Viewport = default; ScrollKey = -1; Inner = default; SavedClip = null;
        Pending.Clear();
    }
}

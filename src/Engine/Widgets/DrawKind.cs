namespace Engine.Widgets;

/// <summary>What one draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,
    /// <summary>A one-pixel outline inside the rectangle.</summary>
    Frame,
    /// <summary>Text whose top-left corner is the rectangle's; the rectangle is the measured text.</summary>
    Text,
    /// <summary>From here on, only pixels inside the rectangle are painted.</summary>
    Clip,
    /// <summary>From here on, painting is not clipped.</summary>
    Unclip,
    /// <summary>A filled circle inscribed in the rectangle (centred, diameter the shorter side).</summary>
    Circle,
    /// <summary>A straight line from the rectangle's corner (X, Y) to (XMax, YMax), <see cref="DrawCommand.Thickness"/> pixels wide; width and height may be negative.</summary>
    Line,
}

namespace Engine.Widgets;

/// <summary>
/// One thing to paint, in screen pixels. <see cref="Source"/> tells tests what produced it (a widget's scene
/// object, or a GUI control kind such as "Button"). <see cref="Thickness"/> is a line's width.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float FontSize = 0, string? Source = null, float Thickness = 0);

using System.Numerics;

namespace Engine.Widgets;

/// <summary>Measures text for layout. The window uses its fonts; headless layout a fixed rule (<see cref="FixedTextMeasure"/>).</summary>
public interface ITextMeasure
{
    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Height of one line at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

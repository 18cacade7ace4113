using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A deterministic measure for headless layout: narrow characters are half the font size wide, wide ones
/// (CJK, full-width forms) the whole font size; a line is 1.25 font sizes high.
/// </summary>
public sealed class FixedTextMeasure : ITextMeasure
{
    public static readonly FixedTextMeasure Instance = new();

    public float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.25f);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0, line = 0; int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            if (char.IsLowSurrogate(ch)) continue;
            line += IsWide(ch) ? fontSize : fontSize * 0.5f;
        }
        return new Vector2(MathF.Max(widest, line), lines * LineHeight(fontSize));
    }

    /// <summary>True for characters drawn a full em wide.</summary>
    public static bool IsWide(char ch) =>
        ch >= '\u1100' && (ch <= '\u115F' || (ch >= '\u2E80' && ch <= '\uA4CF') || (ch >= '\uAC00' && ch <= '\uD7A3')
                           || (ch >= '\uF900' && ch <= '\uFAFF') || (ch >= '\uFE30' && ch <= '\uFE4F') || (ch >= '\uFF00' && ch <= '\uFF60')
                           || (ch >= '\uFFE0' && ch <= '\uFFE6') || char.IsHighSurrogate(ch));
}

namespace Engine.Widgets;

/// <summary>The text measure that layout uses: <see cref="FixedTextMeasure"/> unless a host sets its fonts' measure.</summary>
public static class TextMeasure
{
    [ProcessWide("the host's fonts")]
    static ITextMeasure s_Current = FixedTextMeasure.Instance;

    public static ITextMeasure Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Number of lines of a text ("\n" separates them; a trailing "\r" is ignored).</summary>
    public static int LineCount(ReadOnlySpan<char> text) => text.Count('\n') + 1;
}

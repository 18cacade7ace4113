/*
 * Checks the text and log type that `VantuLoggerDefault` produces for one item. `Item` builds the
 * input without the pool, and `Write` runs a new logger under a `LogCapture` and hands back the
 * one line found by its marker. The line is put together as tag, colour tag around the formatted
 * message, then call stack; the level chooses the engine log. The last two tests cover input that
 * gives no line or ends in an exception.
 */
using System.Diagnostics;
using Engine;

namespace GameCore.Tests.Logging;

public class VantuLoggerDefaultTests
{
    static readonly Color NoColor = new(-1, -1, -1, -1);

    static VantuLogItem Item(string? format, object?[]? args, Color color, string? tag = null, VantuLogLevel level = VantuLogLevel.Info)
        => new() { formatStr = format, argsArray = args, colorInfo = color, LogTag = tag, LogLevel = level };

    // The logger writes on the calling thread, so the line is there when ProcessLogItem returns.
    static CapturedLine Write(VantuLogItem item, string marker)
    {
        using var log = new LogCapture(marker);
        new VantuLoggerDefault().ProcessLogItem(item);
        return Assert.Single(log.Lines);
    }

    /// <summary>
    /// A channel is clamped to 0..1, multiplied by 255, rounded and written in hex: 0.5 gives
    /// 127.5, to even 128, so 80; 0.2 gives 51, so 33. In the format row 255 as X2 is FF, 7 is
    /// padded to three characters, and null prints as nothing.
    /// </summary>
    public static TheoryData<string, object, string> Lines => new()
    {
        { "tag, no colour", Item("m1 x", null, NoColor, "ObjectPool"), "[ObjectPool]m1 x" },
        { "empty tag", Item("m2 x", null, Color.Red, ""), "<color=#FF0000>m2 x</color>" },
        { "placeholder without arguments", Item("m3 {0} left", null, NoColor), "m3 {0} left" },
        { "format and braces", Item("m4 {0:X2} {{ok}} {1,3}|{2}", [255, 7, null], NoColor), "m4 FF {ok}   7|" },
        { "half rounds to even", Item("m5", null, new Color(0.5f, 0.5f, 0.5f, 1)), "<color=#808080>m5</color>" },
        { "alpha -1 is no colour", Item("m6", null, new Color(1, 0, 0, -1)), "m6" },
        { "alpha 0 still colours", Item("m7", null, new Color(0, 1, 0, 0)), "<color=#00FF00>m7</color>" },
        { "channels clamp", Item("m8", null, new Color(2f, -1f, 0.2f, 1)), "<color=#FF0033>m8</color>" },
    };

    // Each row's message starts with its own marker (m1, m2, ...), which picks its line out of the log.
    [Theory, MemberData(nameof(Lines))]
    public void Builds_the_line(string because, object row, string expected)
    {
        var item = (VantuLogItem)row;
        // The marker is cut from the raw format, so a row's first two characters must be plain
        // text that no other row shares.
        var text = Write(item, item.formatStr![..2]).Text;
        Assert.True(expected == text, because + ": " + text);
    }

    [Fact]
    public void Call_stack_follows_the_message_on_its_own_lines()
    {
        var item = Item("hp {0}", [5], Color.Red);
        // Skips no frames, so the stack starts in this test method and its name can be looked for
        // in the text.
        item.stackTrace = new StackTrace(0, false);
        var text = Write(item, "hp 5").Text;
        Assert.StartsWith("<color=#FF0000>hp 5</color>\n堆栈信息:\n   at ", text);
        Assert.EndsWith("\n", text);
        Assert.Contains(nameof(Call_stack_follows_the_message_on_its_own_lines), text);
    }

    [Theory]
    [InlineData(VantuLogLevel.Info, LogType.Log)]
    [InlineData(VantuLogLevel.Warning, LogType.Warning)]
    [InlineData(VantuLogLevel.Error, LogType.Error)]
    public void Level_picks_the_engine_log(VantuLogLevel level, LogType expected)
        => Assert.Equal(expected, Write(Item("lvl " + level, null, NoColor, null, level), "lvl " + level).Type);

    [Fact]
    public void Unknown_level_writes_nothing()
    {
        using var log = new LogCapture("lvl5");
        new VantuLoggerDefault().ProcessLogItem(Item("lvl5", null, NoColor, null, (VantuLogLevel)5));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Bad_format_writes_what_was_built_then_the_failure_and_passes_it_on()
    {
        using var log = new LogCapture("badfmt");
        var logger = new VantuLoggerDefault();
        // Index 1 is out of range for one argument. The literal `badfmt ` was already in the
        // builder, so it is written with the tag and the still open colour tag before the failure
        // text.
        var e = Assert.Throws<FormatException>(() => logger.ProcessLogItem(Item("badfmt {1}", ["only"], Color.Red, "Tag")));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[Tag]<color=#FF0000>badfmt [VantuLogger]输出时StringFromat异常: " + e.GetType().FullName, line.Text);

        // The builder is reused and cleared for the next item.
        using var next = new LogCapture("fine");
        logger.ProcessLogItem(Item("fine", null, NoColor));
        Assert.Equal("fine", Assert.Single(next.Lines).Text);
    }
}

/*
 * Checks the DL logging calls and the AS assertions, which report a failure as a log line. A call
 * only queues an item, and a log thread writes it later, so a test opens a LogCapture on a marker
 * from its own text, makes the call and then waits for the line. Where no line may come, it lets a
 * few ticks pass before it looks. The stack trace switch is static and changes the text, so each
 * class sets it and puts it back to true.
 */
using Engine;

namespace GameCore.Tests.Logging;

public class DLTests : IDisposable
{
    /// <summary>
    /// Half of 255 is 127.5, which is written as 128, hex 80, so the expected tag is #008080.
    /// </summary>
    static readonly Color Teal = new(0, 0.5f, 0.5f, 1);

    /// <summary>
    /// With traces on, the call stack would be added to each line and the exact text comparisons
    /// would fail. Tests about the stack turn it on themselves.
    /// </summary>
    public DLTests() => VantuLogging.GlobalEnableStackTrace = false;

    public void Dispose()
    {
        VantuLogging.GlobalEnableStackTrace = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each row holds a name, the call, the full expected text and the level. Without a colour
    /// argument, a lone string is wrapped in black by Warn and Error but left bare by Info, and a
    /// format with arguments is left bare by all three. A tag stands in front of the colour markup.
    /// The numbered dl words let a row find its own line.
    /// </summary>
    public static TheoryData<string, Action, string, LogType> Calls => new()
    {
        { "Info A", () => DL.Info("dl1"), "dl1", LogType.Log },
        { "Info B", () => DL.Info("dl2", Teal), "<color=#008080>dl2</color>", LogType.Log },
        { "Info C", () => DL.Info("dl3 {0}", Teal, 1), "<color=#008080>dl3 1</color>", LogType.Log },
        { "Info E", () => DL.Info("dl4 {0}{1}{2}", Teal, 1, 2, 3), "<color=#008080>dl4 123</color>", LogType.Log },
        { "Info G", () => DL.Info("dl5 {0}{1}", "a", "b"), "dl5 ab", LogType.Log },
        { "InfoT A", () => DL.InfoT("ObjectPool", "dl6"), "[ObjectPool]dl6", LogType.Log },
        { "Warn A", () => DL.Warn("dl7"), "<color=#000000>dl7</color>", LogType.Warning },
        { "Warn D", () => DL.Warn("dl8 {0}{1}", Teal, 1, 2), "<color=#008080>dl8 12</color>", LogType.Warning },
        { "Warn H", () => DL.Warn("dl9 {0}{1}{2}", 1, 2, 3), "dl9 123", LogType.Warning },
        { "Error A", () => DL.Error("dl10"), "<color=#000000>dl10</color>", LogType.Error },
        { "Error F", () => DL.Error("dl11 {0}", 5), "dl11 5", LogType.Error },
        { "ErrorT B", () => DL.ErrorT("Pool", "dl12", Teal), "[Pool]<color=#008080>dl12</color>", LogType.Error },
        { "WarnT F", () => DL.WarnT("Pool", "dl13 {0}", "x"), "[Pool]dl13 x", LogType.Warning },
        { "InfoT H", () => DL.InfoT("Pool", "dl14 {0}{1}{2}", 1, 2, 3), "[Pool]dl14 123", LogType.Log },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Facade_rows_pick_colour_level_and_tag(string row, Action call, string expected, LogType type)
    {
        // Cuts from the first "dl" up to the next space or '<', so "<color=#008080>dl8 12</color>"
        // gives "dl8". Tags and markup in front of it must therefore not contain "dl".
        var marker = expected[(expected.IndexOf("dl", StringComparison.Ordinal))..].Split(' ', '<')[0];
        using var log = new LogCapture(marker);
        call();
        var line = Assert.Single(log.WaitFor(1));
        // Compares by hand so that a failure names the row together with the level and text that
        // arrived.
        Assert.True(expected == line.Text && type == line.Type, $"{row}: {line.Type} {line.Text}");
    }

    [Fact]
    public void Arguments_are_formatted_when_written_not_when_logged()
    {
        var state = new System.Text.StringBuilder("before");
        using var log = new LogCapture("late ");
        // While the log thread is parked the item stays queued, so the builder is sure to change
        // before the text is made.
        using (var parked = new ParkedLogThread())
        {
            DL.Info("late {0}", state);
            // The queued item holds the builder itself, not its text, so writing it later gives
            // "after".
            state.Clear().Append("after");
        }
        Assert.Equal("late after", Assert.Single(log.WaitFor(1)).Text);
    }

    [Fact]
    public void The_call_stack_starts_at_the_caller_with_file_and_line()
    {
        VantuLogging.GlobalEnableStackTrace = true;
        using var log = new LogCapture("with stack");
        // Both calls must stay on one line, because CurrentLine returns the line it is called from
        // and the first frame is compared with it.
        DL.Info("with stack"); int line = CurrentLine();
        var text = Assert.Single(log.WaitFor(1)).Text;
        // Everything after the header is the stack, one frame to a line.
        var frames = text.Split("堆栈信息:\n")[1].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(nameof(The_call_stack_starts_at_the_caller_with_file_and_line), frames[0]);
        Assert.EndsWith($"DLTests.cs:line {line}", frames[0]);
    }

    static int CurrentLine([System.Runtime.CompilerServices.CallerLineNumber] int line = 0) => line;

    [Fact]
    public void A_pooled_item_logged_again_carries_only_its_new_call_stack()
    {
        VantuLogging.GlobalEnableStackTrace = true;
        using (var deep = new LogCapture("from deep"))
        {
            // Leaves seven LogFromDeep frames, levels 6 down to 0, in the item's stack, so
            // leftovers would be easy to see.
            LogFromDeep(6);
            deep.WaitFor(1);
        }
        // Once the log thread is between ticks, the deep line's item is back in the pool with its stack: the next
        // line of no arguments takes it.
        VantuLogging.Instance.PauseTicks();
        VantuLogging.Instance.ResumeTicks();
        using var log = new LogCapture("from here");
        // The depth is taken in the same method as the log call, so both stacks begin at this
        // frame and must be equally long. Frames kept from the deep line would make the logged one
        // longer.
        DL.Info("from here"); int depth = new System.Diagnostics.StackTrace(0, false).GetFrames().Count(f => f.GetMethod() is not null);
        var frames = Assert.Single(log.WaitFor(1)).Text.Split("堆栈信息:\n")[1].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(nameof(A_pooled_item_logged_again_carries_only_its_new_call_stack), frames[0]);
        Assert.DoesNotContain(frames, f => f.Contains(nameof(LogFromDeep), StringComparison.Ordinal));
        Assert.Equal(depth, frames.Length);
    }

    /// <summary>
    /// Inlining could merge the recursive calls and shorten the deep stack that the test relies on.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LogFromDeep(int levels)
    {
        if (levels > 0) LogFromDeep(levels - 1);
        else DL.Info("from deep");
    }

    [Fact]
    public void Assertion_failure_is_one_black_tagged_error_line_and_the_caller_goes_on()
    {
        VantuLogging.GlobalEnableStackTrace = true;
        using var log = new LogCapture("断言失败,期望值为真");
        // A null record means that nothing was thrown, so a failed assertion doesn't stop its
        // caller.
        Assert.Null(Record.Exception(() => AS.IsTrue(false)));
        var line = Assert.Single(log.WaitFor(1));
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[断言]<color=#000000>断言失败,期望值为真</color>\n堆栈信息:\n", line.Text);
        // Split at line breaks, part 0 is the message, part 1 the stack header and part 2 the
        // first frame.
        Assert.Contains(nameof(Assertion_failure_is_one_black_tagged_error_line_and_the_caller_goes_on), line.Text.Split('\n')[2]);
    }

    /// <summary>
    /// A null expectation means that the check passes and must write nothing. A message given by
    /// the caller replaces the default text, and its braces stay as they are when no arguments
    /// follow.
    /// </summary>
    public static TheoryData<string, Action, string?> Assertions => new()
    {
        { "IsNull fails", () => AS.IsNull(new object()), "断言失败,对象需要为空" },
        { "IsNull passes", () => AS.IsNull<object>(null), null },
        { "IsNull message", () => AS.IsNull("x", "as1 {0}"), "as1 {0}" },
        { "IsNotNull fails", () => AS.IsNotNull<string>(null), "断言失败,对象需要不为空" },
        { "IsNotNull message", () => AS.IsNotNull<string>(null, "as2"), "as2" },
        { "IsTrue message keeps braces", () => AS.IsTrue(false, "as3 {0}"), "as3 {0}" },
        { "IsTrue func", () => AS.IsTrue(() => false), "断言失败,期望值为真" },
        { "IsTrue func passes", () => AS.IsTrue(() => true, "as4"), null },
        { "IsFalse fails", () => AS.IsFalse(true), "断言失败,期望值为假" },
        { "IsFalse message", () => AS.IsFalse(true, "as5"), "as5" },
        { "IsFalse passes", () => AS.IsFalse(false, "as6"), null },
        { "IsFlase func", () => AS.IsFlase(() => true), "断言失败,期望值为假" },
        { "IsFlase message", () => AS.IsFlase(() => true, "as7"), "as7" },
        { "IsFlase passes", () => AS.IsFlase(() => false, "as8"), null },
    };

    [Theory, MemberData(nameof(Assertions))]
    public void Assertions_report_their_text(string because, Action check, string? expected)
    {
        using var log = new LogCapture("[断言]");
        // The park ends as soon as the check returns. The log thread has to be running again
        // before Settle or WaitFor, which both depend on its progress.
        using (new ParkedLogThread()) check();
        if (expected is null)
        {
            // A missing line can't be waited for, so a few ticks pass first, in which a wrong line
            // would have been written.
            LogCapture.Settle();
            Assert.Empty(log.Lines);
            return;
        }
        Assert.True($"[断言]<color=#000000>{expected}</color>" == Assert.Single(log.WaitFor(1)).Text, because);
    }

    [Fact]
    public void IsFlase_calls_its_function_once()
    {
        int calls = 0;
        // The function is called once whether the check fails or passes, 1 + 1 = 2; asking it
        // again for the report would give more.
        AS.IsFlase(() => { calls++; return true; });
        AS.IsFlase(() => { calls++; return false; });
        Assert.Equal(2, calls);
    }
}

public class DLEngineObjectTests : PlayerTest
{
    [Fact]
    public void Null_tests_follow_the_type_argument()
    {
        // This class doesn't share the constructor of DLTests, so it turns traces off here and
        // restores them in the finally block.
        VantuLogging.GlobalEnableStackTrace = false;
        try
        {
            var go = new GameObject("doomed");
            // The variable still refers to an object afterwards, but the engine's comparison
            // treats it as null. The checks below differ in which of the two comparisons they use.
            EngineObject.DestroyImmediate(go);
            using var log = new LogCapture("[断言]");
            using (new ParkedLogThread())
            {
                AS.IsNotNull<GameObject>(go, "eo1");          // destroyed counts as null: fails
                AS.IsNotNull<object>(go, "eo2");              // plain reference test: passes
                AS.IsNotNull((EngineObject)go, "eo3");        // the engine form: fails
                AS.IsNull<EngineObject>(go, "eo4");           // passes
                AS.IsNull((EngineObject)new GameObject("alive"), "eo5"); // fails
            }
            var lines = log.WaitFor(3);
            // WaitFor returns once three lines are there; the extra ticks give a wrong fourth line
            // time to show up.
            LogCapture.Settle();
            Assert.Equal(["eo1", "eo3", "eo5"], log.Lines.Select(l => l.Text.Replace("[断言]<color=#000000>", "").Replace("</color>", "")));
        }
        finally { VantuLogging.GlobalEnableStackTrace = true; }
    }
}

/*
 * Checks that EL and AssertMainThread calls compiled without the editor symbol leave no log line
 * and never evaluate their arguments.
 */
using VantuCommon;

namespace GameCore.Tests.Logging;

// Compiled without GAMECORE_EDITOR, as game code outside the editor is: the calls vanish with their arguments.
public class ELPlayerBuildTests
{
    static int s_Evaluated;

    /// <summary>
    /// The counter would reveal an argument that was evaluated even if no line was written.
    /// </summary>
    static string Expensive() { s_Evaluated++; return "el-player"; }

    [Fact]
    public void EL_calls_and_their_arguments_produce_nothing()
    {
        using var log = new LogCapture("el-player");
        s_Evaluated = 0;
        EL.Info(Expensive());
        EL.ErrorT(Expensive(), "el-player {0}", Expensive());
        LogCapture.Settle();
        Assert.Equal(0, s_Evaluated);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AssertMainThread_call_is_dropped()
    {
        using var log = new LogCapture("异常,当前线程不是主线程");
        // A worker thread is the case that an editor build reports.
        var worker = new Thread(() => ThreadingUtility.AssertMainThread());
        worker.Start();
        worker.Join();
        Assert.Empty(log.Lines);
    }
}

/*
 * Checks where log lines go: to MessageReceived subscribers, to the log file and to standard
 * output. A line from another thread waits for the next frame, while one logged on the main thread
 * arrives at once. The log file and ConsoleShowsAllStacks are static state, so the tests that use
 * them reset it in finally.
 */
using Engine;

namespace Engine.Tests.Log;

public class EngineLogTests : PlayerTest
{
    [Fact]
    public void A_line_logged_on_a_worker_thread_reaches_subscribers_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var got = new List<(string Text, LogType Type, int Thread)>();
        EngineLog.MessageReceived += (m, _, t) => got.Add((m, t, Environment.CurrentManagedThreadId));
        var worker = new Thread(() => EngineLog.Warning("from worker"));
        // Join makes sure the line has been logged, so the empty list shows that it waits for a
        // frame and is not merely late.
        worker.Start(); worker.Join();
        Assert.Empty(got);
        Frame();
        Assert.Equal([("from worker", LogType.Warning, main)], got);
        EngineLog.Error("on main");
        Assert.Equal(("on main", LogType.Error, main), got[^1]);
    }

    [Fact]
    public void Lines_go_to_the_log_file_with_their_kind()
    {
        var path = Path.Combine(Path.GetTempPath(), "enginelog-" + Guid.NewGuid() + ".log");
        try
        {
            EngineLog.OpenFile(path);
            EngineLog.Info("hello");
            EngineLog.Exception(new InvalidOperationException("bad"));
            EngineLog.Assert(false, "must hold");
            // The file is closed before it is read, so that the lines are written out. The finally
            // block closes it again, so a second close must do no harm.
            EngineLog.CloseFile();
            var text = File.ReadAllText(path);
            Assert.Contains("[Info] hello", text);
            Assert.Contains("[Exception] System.InvalidOperationException: bad", text);
            Assert.Contains("[Assert] must hold", text);
        }
        finally { EngineLog.CloseFile(); File.Delete(path); }
    }

    /// <summary>
    /// For a plain Log line the console text ends before the line break in front of the stack
    /// heading, unless all stacks are asked for.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, false, "[Tag]hello")]
    [InlineData(LogType.Log, true, "[Tag]hello\n堆栈信息:\nat A.B()\n")]
    [InlineData(LogType.Warning, false, "[Tag]hello\n堆栈信息:\nat A.B()\n")]
    [InlineData(LogType.Error, false, "[Tag]hello\n堆栈信息:\nat A.B()\n")]
    public void Standard_output_shows_stacks_of_warnings_and_errors_and_the_file_keeps_all(LogType type, bool showAll, string console)
    {
        const string line = "[Tag]hello\n堆栈信息:\nat A.B()\n";
        var path = Path.Combine(Path.GetTempPath(), "enginelog-" + Guid.NewGuid() + ".log");
        EngineLog.ConsoleShowsAllStacks = showAll;
        try
        {
            Assert.Equal(console, EngineLog.ConsoleText(type, line));
            EngineLog.OpenFile(path);
            EngineLog.Write(type, line);
            EngineLog.CloseFile();
            Assert.Contains(line, File.ReadAllText(path));
        }
        finally { EngineLog.ConsoleShowsAllStacks = false; EngineLog.CloseFile(); File.Delete(path); }
    }
}

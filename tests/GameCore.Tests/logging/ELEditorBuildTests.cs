// This file is compiled as editor code: its EL and AssertMainThread calls are kept.
#define GAMECORE_EDITOR

using System.Reflection;
using System.Runtime.Loader;
using Engine;
using VantuCommon;

namespace GameCore.Tests.Logging;

/// <summary>
/// Whether a conditional call is kept is decided by the symbols of the file that makes the call.
/// The define must stay above the usings, since C# allows it only before the first other code.
/// </summary>
public class ELEditorBuildTests
{
    [Fact]
    public void EL_writes_like_DL_in_an_editor_build()
    {
        VantuLogging.GlobalEnableStackTrace = false;
        try
        {
            using var log = new LogCapture("el-ed");
            int evaluated = 0;
            // The increment shows that the argument is evaluated exactly once, and its value 1
            // appears in the text.
            EL.WarnT("Ed", "el-ed {0}", ++evaluated);
            EL.Error("el-ed plain");
            var lines = log.WaitFor(2);
            Assert.Equal(1, evaluated);
            Assert.Equal(("[Ed]el-ed 1", LogType.Warning), (lines[0].Text, lines[0].Type));
            Assert.Equal(("<color=#000000>el-ed plain</color>", LogType.Error), (lines[1].Text, lines[1].Type));
        }
        finally { VantuLogging.GlobalEnableStackTrace = true; }
    }

    [Fact]
    public void AssertMainThread_reports_a_worker_thread_with_both_ids()
    {
        using var log = new LogCapture("异常,当前线程不是主线程");
        int main = ThreadingUtility.ManagedMainThreadId;
        int worker = -1;
        var t = new Thread(() => { worker = Environment.CurrentManagedThreadId; ThreadingUtility.AssertMainThread(); });
        t.Start();
        t.Join();
        // Read right after Join without waiting: the check writes its line on the calling thread,
        // not through the log thread's queue.
        var line = Assert.Single(log.Lines);
        Assert.Equal($"异常,当前线程不是主线程;当前线程ID:{worker} 主线程ID{main}", line.Text);
        Assert.Equal(LogType.Error, line.Type);
    }

    /// <summary>
    /// Static fields exist once per loaded copy of an assembly, so loading the module into a new
    /// context gives it unset statics.
    /// </summary>
    sealed class FreshModule : AssemblyLoadContext
    {
        public FreshModule() : base(isCollectible: true) { }
        /// <summary>
        /// Null hands the lookup to the default context. The copy thus writes to the same engine
        /// log that LogCapture listens to.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) => null; // the engine stays shared with the test
    }

    [Fact]
    public void The_first_thread_to_use_ThreadingUtility_becomes_the_main_thread()
    {
        // A second copy of the framework module gives ThreadingUtility a first use that this test controls.
        var context = new FreshModule();
        try
        {
            // The copy's type differs from the one this test was compiled against, so its members
            // can only be reached by reflection.
            var type = context.LoadFromAssemblyPath(typeof(DL).Assembly.Location).GetType("VantuCommon.ThreadingUtility")!;
            var isMain = type.GetMethod(nameof(ThreadingUtility.IsMainThread))!;
            var assert = type.GetMethod(nameof(ThreadingUtility.AssertMainThread))!;
            int firstUser = -1;
            bool mainOnWorker = false;
            using var log = new LogCapture("异常,当前线程不是主线程");
            // This thread must be the first to touch the copy, because that first use records the
            // main thread's id.
            var worker = new Thread(() =>
            {
                firstUser = Environment.CurrentManagedThreadId;
                mainOnWorker = (bool)isMain.Invoke(null, null)!;
                assert.Invoke(null, null);
            });
            worker.Start();
            worker.Join();

            Assert.True(mainOnWorker);
            Assert.Equal(firstUser, (int)type.GetField(nameof(ThreadingUtility.ManagedMainThreadId))!.GetValue(null)!);
            Assert.False((bool)isMain.Invoke(null, null)!);
            Assert.Empty(log.Lines); // on its main thread the check writes nothing
            // The same check from the test's own thread now reports, with the worker's id as the
            // main one.
            assert.Invoke(null, null);
            Assert.Equal($"异常,当前线程不是主线程;当前线程ID:{Environment.CurrentManagedThreadId} 主线程ID{firstUser}", Assert.Single(log.Lines).Text);
        }
        finally { context.Unload(); }
    }
}

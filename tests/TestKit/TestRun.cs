using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestKit;

/// <summary>
/// xunit's own test framework, which also disposes what a test assembly keeps for all its tests (the shared key
/// pair, builds made once) when the assembly's tests have run, so that nothing of a run stays in the temp folder.
/// Each test project names it: <c>[assembly: TestFramework("TestKit.TestRun", "TestKit")]</c>.
/// </summary>
public sealed class TestRun : XunitTestFramework
{
    static readonly ConcurrentStack<IDisposable> s_AtEnd = new();

    public TestRun(IMessageSink messageSink) : base(messageSink) => DisposalTracker.Add(new AtEnd());

    /// <summary>Disposes <paramref name="kept"/> once the assembly's tests have run (the last kept first).</summary>
    public static void KeepUntilTheEnd(IDisposable kept) => s_AtEnd.Push(kept);

    sealed class AtEnd : IDisposable
    {
        public void Dispose()
        {
            while (s_AtEnd.TryPop(out var kept)) kept.Dispose();
        }
    }
}

using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestKit;

/// <summary>
/// xunit's own test framework, which also disposes what a test assembly keeps for all its tests (the shared key
/// pair, builds made once) when the assembly's tests have run. Those live in <see cref="KeptFolder"/>, beside the
/// test assembly rather than in the temp folder, so that a test host stopped before the end leaves nothing there;
/// the next run removes what a stopped host left. Each test project names it:
/// <c>[assembly: TestFramework("TestKit.TestRun", "TestKit")]</c>.
/// </summary>
public sealed class TestRun : XunitTestFramework
{
    static readonly ConcurrentStack<IDisposable> s_AtEnd = new();
    static readonly Lazy<string> s_Kept = new(MakeKeptFolder);

    /// <summary>The folder of this test process for what lasts the whole run (under the test assembly's folder).</summary>
    public static string KeptFolder => s_Kept.Value;

    static string MakeKeptFolder()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "kept-for-the-run");
        Directory.CreateDirectory(root);
        // Folders of test processes that are gone: a host stopped before its end.
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            if (int.TryParse(Path.GetFileName(dir), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) && Alive(pid)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var mine = Path.Combine(root, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(mine);
        return mine;
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public TestRun(IMessageSink messageSink) : base(messageSink) => DisposalTracker.Add(new AtEnd());

    /// <summary>Disposes <paramref name="kept"/> once the assembly's tests have run (the last kept first).</summary>
    public static void KeepUntilTheEnd(IDisposable kept) => s_AtEnd.Push(kept);

    sealed class AtEnd : IDisposable
    {
        public void Dispose()
        {
            while (s_AtEnd.TryPop(out var kept)) kept.Dispose();
            if (s_Kept.IsValueCreated)
            {
                try { Directory.Delete(s_Kept.Value, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}

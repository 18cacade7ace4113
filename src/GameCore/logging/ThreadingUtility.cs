using System.Globalization;
using System.Diagnostics;
using Engine;

namespace VantuCommon;

/// <summary>Which thread is the main thread: the one that first used this class.</summary>
public static class ThreadingUtility
{
    public const string ThreadingUtilityTag = "ThreadingUtility";

    /// <summary>Managed id of the main thread, taken once at first use.</summary>
    public static readonly int ManagedMainThreadId;

    // Explicit so that the id is taken exactly at first use, on the thread of that use.
    static ThreadingUtility()
    {
        ManagedMainThreadId = Environment.CurrentManagedThreadId;
    }

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == ManagedMainThreadId;

    /// <summary>Editor builds only (see <c>GAMECORE_EDITOR</c>): reports a call made off the main thread.</summary>
    [Conditional(EditorBuild.Symbol)]
    public static void AssertMainThread()
    {
        if (IsMainThread()) return;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "异常,当前线程不是主线程;当前线程ID:{0} 主线程ID{1}",
            Environment.CurrentManagedThreadId, ManagedMainThreadId));
    }
}

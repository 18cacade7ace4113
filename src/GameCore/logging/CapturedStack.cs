using System.Diagnostics;
using System.Reflection;

/// <summary>
/// A call stack as the log thread needs it: each frame's method and IL offset, in one array. The stack's own
/// frame objects are dropped at once. A pooled log item keeps its captured stack when it goes back to the pool,
/// and the next capture into that item fills the same array again, so logging with stacks on allocates nothing
/// beyond the walk itself and leaves the collector nothing new to keep alive while the items wait in the queue.
/// </summary>
internal sealed class CapturedStack
{
    (MethodBase Method, int ILOffset)[] m_Frames;
    int m_Count;

    CapturedStack(int capacity) => m_Frames = new (MethodBase, int)[capacity];

    /// <summary>The frames, innermost first.</summary>
    internal ReadOnlySpan<(MethodBase Method, int ILOffset)> Frames => m_Frames.AsSpan(0, m_Count);

    /// <summary>The frames of <paramref name="trace"/>, written into <paramref name="reuse"/> when one is given.</summary>
    public static CapturedStack From(StackTrace trace, CapturedStack? reuse = null)
    {
        int n = trace.FrameCount;
        var stack = reuse ?? new CapturedStack(n);
        if (stack.m_Frames.Length < n) stack.m_Frames = new (MethodBase, int)[n];
        var frames = stack.m_Frames;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var frame = trace.GetFrame(i);
            if (frame?.GetMethod() is { } method) frames[kept++] = (method, frame.GetILOffset());
        }
        // A shorter stack than the last one leaves no stale methods behind it to be kept alive.
        if (kept < stack.m_Count) Array.Clear(frames, kept, stack.m_Count - kept);
        stack.m_Count = kept;
        return stack;
    }

    public static implicit operator CapturedStack?(StackTrace? trace) => trace is null ? null : From(trace);
}

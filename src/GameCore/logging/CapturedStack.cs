using System.Diagnostics;
using System.Reflection;

/// <summary>
/// A call stack as the log thread needs it: each frame's method and IL offset, in one array. The stack's own
/// frame objects are dropped at once, so that what waits in the log queue costs the collector one object
/// and an array rather than an object per frame.
/// </summary>
internal sealed class CapturedStack
{
    internal readonly (MethodBase Method, int ILOffset)[] Frames;

    CapturedStack((MethodBase, int)[] frames) => Frames = frames;

    public static CapturedStack From(StackTrace trace)
    {
        int n = trace.FrameCount, kept = 0;
        var frames = new (MethodBase, int)[n];
        for (int i = 0; i < n; i++)
        {
            var frame = trace.GetFrame(i);
            if (frame?.GetMethod() is { } method) frames[kept++] = (method, frame.GetILOffset());
        }
        if (kept < n) Array.Resize(ref frames, kept);
        return new CapturedStack(frames);
    }

    public static implicit operator CapturedStack?(StackTrace? trace) => trace is null ? null : From(trace);
}

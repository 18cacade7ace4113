using System.Collections;

namespace Engine.Loop;

/// <summary>
/// A running per-frame task. It yields what it waits for: null (one frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="Coroutine"/> or
/// <see cref="IEnumerator"/> (a nested task), an <see cref="IWaitable"/> or a <see cref="Task"/>. A wait that is
/// already over does not cost a frame.
/// </summary>
public sealed class Coroutine : IWaitable
{
    [ProcessWide("a coroutine that is already over, shared as the answer for work that needs no frames")]
    internal static readonly Coroutine Finished = new();

    readonly IEnumerator? m_Routine;
    internal Behaviour? Owner { get; }
    internal WaitKind m_Wait;
    internal int m_WaitFrame;
    internal double m_WaitUntil;
    internal object? m_WaitOn;
    bool m_Done;

    Coroutine() { m_Done = true; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_Routine = routine;
    }

    /// <summary>True once the task has finished or was stopped.</summary>
    public bool IsDone => m_Done;

    internal void Stop()
    {
        if (m_Done) return;
        m_Done = true;
        Owner?.m_Coroutines?.Remove(this);
        (m_WaitOn as Coroutine)?.Stop();
    }

    internal bool Ready(bool endOfFrame)
    {
        switch (m_Wait)
        {
            case WaitKind.Frame: return Time.FrameCount > m_WaitFrame;
            case WaitKind.GameTime: return Time.FrameCount > m_WaitFrame && Time.SinceStartAsDouble >= m_WaitUntil;
            case WaitKind.RealTime: return Time.FrameCount > m_WaitFrame && Time.FrameRealtime >= m_WaitUntil;
            case WaitKind.EndOfFrame: return endOfFrame;
            case WaitKind.Waitable: return ((IWaitable)m_WaitOn!).IsDone;
            case WaitKind.Task: return ((Task)m_WaitOn!).IsCompleted;
            default: return true;
        }
    }

    /// <summary>Runs the task until its next wait that is not over yet, or its end.</summary>
    internal void Advance(CoroutineScheduler scheduler)
    {
        while (!m_Done)
        {
            if (Owner is null || Owner.IsDestroyed) { Stop(); return; }
            bool moved;
            try { moved = m_Routine!.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, Owner);
                Stop();
                return;
            }
            if (!moved) { Stop(); return; }
            if (m_Done) return; // stopped from inside its own step
            var y = m_Routine.Current;
            m_WaitOn = null;
            switch (y)
            {
                case null:
                    m_Wait = WaitKind.Frame; m_WaitFrame = Time.FrameCount; return;
                case WaitForSeconds w:
                    m_Wait = WaitKind.GameTime; m_WaitFrame = Time.FrameCount; m_WaitUntil = Time.SinceStartAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    m_Wait = WaitKind.RealTime; m_WaitFrame = Time.FrameCount; m_WaitUntil = Time.FrameRealtime + w.Seconds; return;
                case WaitForEndOfFrame:
                    m_Wait = WaitKind.EndOfFrame; return;
                case IEnumerator nested:
                    {
                        var child = scheduler.Start(Owner, nested);
                        if (child.IsDone) continue;
                        m_Wait = WaitKind.Waitable; m_WaitOn = child; return;
                    }
                case IWaitable waitable:
                    if (waitable.IsDone) continue;
                    m_Wait = WaitKind.Waitable; m_WaitOn = waitable; return;
                case Task task:
                    if (task.IsCompleted) continue;
                    m_Wait = WaitKind.Task; m_WaitOn = task; return;
                default:
                    m_Wait = WaitKind.Frame; m_WaitFrame = Time.FrameCount; return;
            }
        }
    }

    internal enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Waitable, Task }
}

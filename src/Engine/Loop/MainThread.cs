using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// The engine's main thread: the one the player was started on. Work posted from any thread runs there,
/// inside the frame loop (or inside a blocking wait that pumps it).
/// </summary>
public static class MainThread
{
    [RunState]
    static int s_ThreadId = -1;
    [RunState]
    static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> s_Queue = new();
    [RunState]
    static MainThreadSynchronizationContext? s_Context;
    // Work running elsewhere that will post its completion here; not reset with a run, since a straggler of the
    // last run still posts (and counts down) after the next one started.
    [ProcessWide("a count of operations in flight on other threads, true across runs")]
    static int s_Expected;
    [ProcessWide("a wake-up signal for a frame that waits for posted work; holds no run's data")]
    static readonly ManualResetEventSlim s_Posted = new(false);

    /// <summary>Managed id of the main thread, or -1 before a player started.</summary>
    public static int ThreadId => Volatile.Read(ref s_ThreadId);

    /// <summary>True on the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref s_ThreadId);

    /// <summary>The synchronization context whose continuations resume on the main thread.</summary>
    public static SynchronizationContext Context => s_Context ?? throw new InvalidOperationException("No player is running.");

    internal static void Bind()
    {
        Volatile.Write(ref s_ThreadId, Environment.CurrentManagedThreadId);
        while (s_Queue.TryDequeue(out _)) { }
        s_Context = new MainThreadSynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(s_Context);
    }

    internal static void Unbind()
    {
        if (SynchronizationContext.Current is MainThreadSynchronizationContext) SynchronizationContext.SetSynchronizationContext(null);
        s_Context = null;
        while (s_Queue.TryDequeue(out _)) { }
        Volatile.Write(ref s_ThreadId, -1);
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread during the next pump.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue((static s => ((Action)s!)(), action));
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        s_Queue.Enqueue((callback, state));
        s_Posted.Set();
    }

    /// <summary>
    /// Says that work started on another thread will post its completion with <see cref="PostExpected"/>, so that
    /// a frame with time to spare may wait for it (see <see cref="PumpWithin"/>).
    /// </summary>
    internal static void Expect() => Interlocked.Increment(ref s_Expected);

    /// <summary>Posts the completion of work announced with <see cref="Expect"/>.</summary>
    internal static void PostExpected(Action action)
    {
        s_Queue.Enqueue((static s => ((Action)s!)(), action));
        Interlocked.Decrement(ref s_Expected);
        s_Posted.Set();
    }

    /// <summary>
    /// Runs what has been posted so far (not what those callbacks post in turn, which waits for the next pump).
    /// Called by the frame loop, and by blocking waits so that the awaited work can progress. Main thread only.
    /// </summary>
    public static void Pump()
    {
        if (!IsMainThread) throw new InvalidOperationException("MainThread.Pump must be called on the main thread.");
        int n = s_Queue.Count;
        for (int i = 0; i < n && s_Queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        EngineLog.DispatchPending();
    }

    /// <summary>
    /// The frame's pump: runs what has been posted and, while announced work is still in flight, keeps running what
    /// it posts (and what that posts in turn) until <paramref name="deadline"/> (a <see cref="Stopwatch"/> time
    /// stamp). An operation whose work takes a few milliseconds then completes in the frame that started it, not in
    /// the next one.
    /// </summary>
    internal static void PumpWithin(long deadline)
    {
        Pump();
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (s_Queue.IsEmpty)
            {
                if (Volatile.Read(ref s_Expected) <= 0) return;
                s_Posted.Reset();
                // A post between the reset and this check is seen here; a later one sets the signal.
                if (s_Queue.IsEmpty && Volatile.Read(ref s_Expected) > 0)
                {
                    var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                    if (left <= TimeSpan.Zero || !s_Posted.Wait(left)) return;
                }
                continue;
            }
            Pump();
        }
    }

    sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
            done.Wait();
            if (error is not null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}

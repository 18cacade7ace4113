using System.Collections.Concurrent;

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

    internal static void Post(SendOrPostCallback callback, object? state) => s_Queue.Enqueue((callback, state));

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

using System.Runtime.CompilerServices;

namespace Engine.ContentDelivery;

/// <summary>
/// A running or finished content operation: a done flag, a status, a result, the bytes it downloads and,
/// on failure, an error whose message says what failed. Every handle completes on the main thread: its
/// <see cref="Completed"/> handlers and awaits run there. A per-frame task can yield a handle (it is an
/// <see cref="IWaitable"/>); <see cref="WaitForCompletion"/> blocks while keeping the main thread's work going.
/// Handles hold references to what they loaded until they are released with <see cref="Content.Release(ContentHandle)"/>.
/// </summary>
public class ContentHandle : IWaitable
{
    readonly object m_Gate = new();
    Action<ContentHandle>? m_Completed;
    List<Action>? m_Continuations;
    ManualResetEventSlim? m_DoneEvent;
    TaskCompletionSource<object?>? m_Tcs;
    long m_TotalBytes, m_DownloadedBytes;
    volatile bool m_Done;
    bool m_Released;
    internal object? m_Result;

    // What the handle holds on to, released with it (main thread only).
    internal readonly List<AssetRecord> m_Refs = new();
    internal GameObject? m_Instance;
    internal readonly bool m_AutoRelease;

    // A load the game asked for (an asset, a template, a scene): its failure counts against content on trial, unless
    // it failed fetching bytes (the network or the disk, not the content).
    internal volatile bool GameLoad;
    volatile bool m_FetchFailed;

    /// <summary>Marks the failure as a fetch fault; false, for use in an exception filter.</summary>
    internal bool MarkFetchFailed()
    {
        m_FetchFailed = true;
        return false;
    }

    internal ContentHandle(ContentSystem owner, string description, bool autoRelease)
    {
        Owner = owner;
        DebugName = description;
        m_AutoRelease = autoRelease;
    }

    /// <summary>The content system that runs the operation; its references go back there.</summary>
    internal ContentSystem Owner { get; }

    /// <summary>What the operation does, for messages ("load of key \"Hero\"").</summary>
    public string DebugName { get; }

    /// <summary>True once the operation has finished, succeeded or failed. Set on the main thread.</summary>
    public bool IsDone => m_Done;

    /// <summary>None while running; Succeeded or Failed once done.</summary>
    public ContentStatus Status { get; private set; }

    /// <summary>Why the operation failed, or null.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>The untyped result (null while running and after a failure).</summary>
    public object? Result => m_Result;

    /// <summary>Progress from 0 to 1: the downloaded share while bytes are coming, 1 once done.</summary>
    public float PercentComplete => m_Done ? 1f : GetDownloadStatus().Percent * 0.99f;

    /// <summary>The bytes this operation has to download (what was not on this machine when it started) and has downloaded.</summary>
    public DownloadStatus GetDownloadStatus()
        => new(Interlocked.Read(ref m_TotalBytes), Math.Min(Interlocked.Read(ref m_DownloadedBytes), Interlocked.Read(ref m_TotalBytes)), m_Done);

    /// <summary>False once the handle has been released.</summary>
    public bool IsValid() => !m_Released;

    internal bool Released => m_Released;

    /// <summary>Raised on the main thread when the operation finishes. A handler added after that runs at once.</summary>
    public event Action<ContentHandle> Completed
    {
        add
        {
            if (value is null) return;
            if (m_Done) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>
    /// Blocks until the operation is done and returns its result. On the main thread it runs the main thread's
    /// queued work meanwhile, so that completions (this one included) can happen.
    /// </summary>
    public object? WaitForCompletion()
    {
        WaitDone();
        return m_Result;
    }

    internal void WaitDone()
    {
        if (m_Done) return;
        if (MainThread.IsMainThread)
        {
            var ev = DoneEvent();
            while (!m_Done)
            {
                MainThread.Pump();
                if (m_Done) break;
                ev.Wait(1);
            }
            return;
        }
        DoneEvent().Wait();
    }

    ManualResetEventSlim DoneEvent()
    {
        lock (m_Gate)
        {
            m_DoneEvent ??= new ManualResetEventSlim(m_Done);
            return m_DoneEvent;
        }
    }

    /// <summary>A task that ends with the result when the operation is done (it never faults; check <see cref="Status"/>).</summary>
    public Task<object?> Task
    {
        get
        {
            lock (m_Gate)
            {
                if (m_Tcs is null)
                {
                    m_Tcs = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
                    if (m_Done) m_Tcs.TrySetResult(m_Result);
                }
                return m_Tcs.Task;
            }
        }
    }

    /// <summary>Lets <c>await handle</c> resume on the main thread once the handle is done.</summary>
    public HandleAwaiter GetAwaiter() => new(this);

    internal void OnDone(Action continuation)
    {
        lock (m_Gate)
        {
            if (!m_Done) { (m_Continuations ??= new()).Add(continuation); return; }
        }
        // Done between the check and here: resume on the main thread all the same.
        if (MainThread.IsMainThread) continuation();
        else MainThread.Post(continuation);
    }

    internal void SetTotalBytes(long total) => Interlocked.Exchange(ref m_TotalBytes, total);
    internal void AddDownloaded(long delta) => Interlocked.Add(ref m_DownloadedBytes, delta);
    internal void AddTotalBytes(long delta) => Interlocked.Add(ref m_TotalBytes, delta);

    /// <summary>Finishes the operation on the main thread, runs handlers and awaits, then releases it when asked to.</summary>
    internal void Finish(ContentStatus status, object? result, Exception? error)
    {
        if (m_Done) return;
        Status = status;
        m_Result = result;
        OperationException = error;
        if (status == ContentStatus.Succeeded) Interlocked.Exchange(ref m_DownloadedBytes, Interlocked.Read(ref m_TotalBytes));
        List<Action>? continuations;
        lock (m_Gate)
        {
            m_Done = true;
            continuations = m_Continuations;
            m_Continuations = null;
            m_DoneEvent?.Set();
            m_Tcs?.TrySetResult(result);
        }
        if (error is not null && Owner.Settings.LogFailures) EngineLog.Error($"[Content] {error.Message}");
        if (error is not null && GameLoad && !m_FetchFailed) Owner.Catalogs.Life.ContentFailed(error.Message);
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is not null)
            foreach (Action<ContentHandle> h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        InvokeTypedHandlers();
        if (continuations is not null)
            foreach (var c in continuations)
            {
                try { c(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        if (m_AutoRelease || m_Released) Owner.Loaded.ReleaseHandle(this, force: true);
    }

    internal void MarkReleased() => m_Released = true;

    private protected virtual void InvokeTypedHandlers() { }

    public override string ToString() => $"{DebugName}: {(m_Done ? Status.ToString() : "running")}";

    /// <summary>Awaiter of an untyped handle.</summary>
    public readonly struct HandleAwaiter(ContentHandle handle) : INotifyCompletion
    {
        public bool IsCompleted => handle.IsDone;
        public void OnCompleted(Action continuation) => handle.OnDone(continuation);
        public object? GetResult() => handle.m_Result;
    }
}

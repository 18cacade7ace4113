using System.Runtime.CompilerServices;

namespace Engine.ContentDelivery;

/// <summary>A content operation whose result is a <typeparamref name="T"/>; see <see cref="ContentHandle"/>.</summary>
public sealed class ContentHandle<T> : ContentHandle
{
    internal ContentHandle(ContentSystem owner, string description, bool autoRelease) : base(owner, description, autoRelease) { }

    /// <summary>The result once the operation succeeded; default while running or after a failure.</summary>
    public new T? Result => m_Result is T t ? t : default;

    /// <summary>Raised on the main thread when the operation finishes; a handler added after that runs at once.</summary>
    public new event Action<ContentHandle<T>> Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { value(this); return; }
            m_TypedCompleted += value;
        }
        remove => m_TypedCompleted -= value;
    }

    Action<ContentHandle<T>>? m_TypedCompleted;

    private protected override void InvokeTypedHandlers()
    {
        var handlers = m_TypedCompleted;
        m_TypedCompleted = null;
        if (handlers is null) return;
        foreach (Action<ContentHandle<T>> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Blocks until done (keeping the main thread's work going) and returns the result.</summary>
    public new T? WaitForCompletion()
    {
        WaitDone();
        return Result;
    }

    /// <summary>A task that ends with the result (never faults; check <see cref="ContentHandle.Status"/>).</summary>
    public new Task<T?> Task => base.Task.ContinueWith(t => t.Result is T r ? r : default, TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>Lets <c>await handle</c> give the result (default on failure), resuming on the main thread.</summary>
    public new Awaiter GetAwaiter() => new(this);

    /// <summary>Awaiter of a typed handle.</summary>
    public readonly struct Awaiter(ContentHandle<T> handle) : INotifyCompletion
    {
        public bool IsCompleted => handle.IsDone;
        public void OnCompleted(Action continuation) => handle.OnDone(continuation);
        public T? GetResult() => handle.Result;
    }
}

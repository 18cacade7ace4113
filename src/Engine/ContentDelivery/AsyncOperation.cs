namespace Engine.ContentDelivery;

/// <summary>
/// An engine operation that finishes on the main thread, such as the activation of a loaded scene: a done flag,
/// a progress, a priority that orders it among others, and a completion event.
/// </summary>
public sealed class AsyncOperation : IWaitable
{
    Action<AsyncOperation>? m_Completed;

    internal AsyncOperation() { }

    /// <summary>True once the operation has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The operation's priority; higher runs first when several wait.</summary>
    public int Priority { get; set; }

    /// <summary>Raised on the main thread when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = m_Completed;
        m_Completed = null;
        handlers?.Invoke(this);
    }

    internal static AsyncOperation FinishedOperation(int priority)
    {
        var op = new AsyncOperation { Priority = priority };
        op.Finish();
        return op;
    }
}

/// <summary>How a <see cref="VantuThreadSafeQueue{T}"/> guards its store.</summary>
public enum VantuThreadQueueType
{
    /// <summary>Plain queue under a monitor lock.</summary>
    Lock = 0,
    /// <summary>Plain queue under a busy-waiting integer token.</summary>
    SpinLock = 1,
    /// <summary>Lock-free concurrent queue.</summary>
    ConcurrentQueue = 2,
}

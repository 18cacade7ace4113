/*
 * Passes values between threads through one of two stores: a plain queue, shared by the Lock and
 * SpinLock modes, or a concurrent queue. The constructor picks the store through SetThreadingMode,
 * and Enqueue and TryDequeue then branch on the same mode field, so mode and store must change
 * together. TryDequeue never waits for an element: on an empty queue it returns false with the
 * default value.
 */
using System.Collections.Concurrent;

/// <summary>
/// First-in-first-out queue for any number of producer and consumer threads, guarded by the mode chosen
/// at construction. Elements are held by value.
/// </summary>
public sealed class VantuThreadSafeQueue<T>
{
    readonly object locker;
    /// <summary>
    /// 0 while free, 1 while a thread holds it; used only in SpinLock mode.
    /// </summary>
    int LOG_QUQUE_THREAD_TOKEN;
    ConcurrentQueue<T>? m_ConcurrentLogItemQueue;
    Queue<T>? m_LogItemQueue;
    readonly T EmptyLogItem = default!;
    VantuThreadQueueType m_ThreadingType;

    internal VantuThreadSafeQueue(VantuThreadQueueType threadingType)
    {
        locker = new object();
        SetThreadingMode(threadingType);
    }

    /// <summary>Switches the mode and starts with an empty store; not safe while other threads use the queue.</summary>
    internal void SetThreadingMode(VantuThreadQueueType threadingType)
    {
        // Takes neither the lock nor the token, and elements in the earlier store are not carried
        // over.
        m_ThreadingType = threadingType;
        switch (threadingType)
        {
            case VantuThreadQueueType.Lock:
            case VantuThreadQueueType.SpinLock:
                m_LogItemQueue = new Queue<T>();
                break;
            case VantuThreadQueueType.ConcurrentQueue:
                m_ConcurrentLogItemQueue = new ConcurrentQueue<T>();
                break;
        }
    }

    internal void Enqueue(T item)
    {
        switch (m_ThreadingType)
        {
            case VantuThreadQueueType.Lock:
                lock (locker) m_LogItemQueue!.Enqueue(item);
                break;
            case VantuThreadQueueType.SpinLock:
                TakeToken();
                // The finally matters: if growing the queue threw with the token still held, every
                // later caller would spin forever.
                try { m_LogItemQueue!.Enqueue(item); }
                finally { ReleaseToken(); }
                break;
            case VantuThreadQueueType.ConcurrentQueue:
                m_ConcurrentLogItemQueue!.Enqueue(item);
                break;
        }
    }

    internal bool TryDequeue(out T result)
    {
        switch (m_ThreadingType)
        {
            case VantuThreadQueueType.Lock:
                lock (locker)
                {
                    // Count and Dequeue share one lock hold; otherwise another consumer could take
                    // the last element in between, and Dequeue throws on an empty queue.
                    if (m_LogItemQueue!.Count > 0) { result = m_LogItemQueue.Dequeue(); return true; }
                    result = EmptyLogItem;
                    return false;
                }
            case VantuThreadQueueType.SpinLock:
                TakeToken();
                try
                {
                    if (m_LogItemQueue!.Count > 0) { result = m_LogItemQueue.Dequeue(); return true; }
                    result = EmptyLogItem;
                    return false;
                }
                finally { ReleaseToken(); }
            case VantuThreadQueueType.ConcurrentQueue:
                return m_ConcurrentLogItemQueue!.TryDequeue(out result!);
            default:
                result = EmptyLogItem;
                return false;
        }
    }

    // Busy-waits on purpose: the token is held only for one queue operation.
    void TakeToken()
    {
        // CompareExchange returns the previous value: 0 means this thread just changed it to 1 and
        // owns the token, 1 means another try. The token is not re-entrant, so taking it twice on
        // one thread would hang.
        do { Interlocked.MemoryBarrier(); }
        while (Interlocked.CompareExchange(ref LOG_QUQUE_THREAD_TOKEN, 1, 0) != 0);
    }

    void ReleaseToken()
    {
        // The barrier makes the queue's changes visible before the token reads as free to the next
        // thread.
        Interlocked.MemoryBarrier();
        LOG_QUQUE_THREAD_TOKEN = 0;
    }
}

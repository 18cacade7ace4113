using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace VantuCommon;

/// <summary>
/// A thread-safe pool of plain objects. Idle instances sit on a stack (the one given back last is handed out
/// first) mirrored by an identity set that catches double releases. Callbacks run outside the pool's guard, so they may
/// use the pool themselves. Faults of use are logged with the tag "ObjectPool" and never thrown.
/// </summary>
public class ObjectPoolBase<T> : IObjectPoolBase where T : class
{
    static readonly string s_ShortName = typeof(T).Name;

    int m_CountAll;
    readonly Lock m_LockHelper = new(); // guards the callbacks
    int m_IdleBusy; // guards the idle stack and its identity set
    readonly Stack<T> m_Stack = new();
    readonly IdentitySet m_HashSet = new();
    Func<T>? m_CreateInstanceCallback;
    Action<T>? m_DestroyInstanceCallback;
    Action<T>? m_ActionOnGet;
    Action<T>? m_ActionOnRelease;

    public ObjectPoolBase() { }

    public ObjectPoolBase(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Instances this pool has made; never lowered.</summary>
    public int countAll => Volatile.Read(ref m_CountAll);

    /// <summary>Idle instances in the pool (read without the lock).</summary>
    public int countInPool => m_Stack.Count;

    /// <summary>A pooled instance, or a new one when the pool is empty.</summary>
    public T Get()
    {
        T? element = null;
        // The empty test costs no lock; it is repeated under the lock.
        if (m_Stack.Count > 0)
        {
            EnterIdle();
            try
            {
                if (m_Stack.TryPop(out var popped))
                {
                    m_HashSet.Remove(popped);
                    element = popped;
                }
            }
            finally { ExitIdle(); }
        }
        if (element is null)
        {
            element = InternalCreateInstance();
            Interlocked.Increment(ref m_CountAll);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary><see cref="Get()"/>, with a handle whose disposal gives the instance back.</summary>
    public PoolObjectHandle Get(out T obj)
    {
        obj = Get();
        return new PoolObjectHandle(this, obj);
    }

    /// <summary>Gives <paramref name="element"/> back; a null or an instance already pooled is reported and ignored.</summary>
    public void Release(T? element)
    {
        if (element is null)
        {
            DL.ErrorT(ObjectPoolUtility.ObjectPoolLogTag, "{0}<{1}>: 要释放的实例为null。操作已被忽略。", "Release", s_ShortName);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        bool added;
        EnterIdle();
        try
        {
            added = m_HashSet.Add(element);
            if (added) m_Stack.Push(element);
        }
        finally { ExitIdle(); }
        // Reported outside the lock: logging takes locks of its own.
        if (!added) DL.ErrorT(ObjectPoolUtility.ObjectPoolLogTag, "{0}<{1}>: 禁止重复释放同一实例到池中。操作已被忽略。", "Release", s_ShortName);
    }

    /// <summary>
    /// Drops every pooled instance, passing each to the destroy callback (if set), most recently released first.
    /// A failing callback is reported and the rest are still passed.
    /// </summary>
    public void Clear()
    {
        if (m_DestroyInstanceCallback is null)
        {
            EnterIdle();
            try
            {
                m_Stack.Clear();
                m_HashSet.Clear();
            }
            finally { ExitIdle(); }
            return;
        }
        List<T> snapshot;
        EnterIdle();
        try
        {
            snapshot = new List<T>(m_Stack); // top of the stack first
            m_Stack.Clear();
            m_HashSet.Clear();
        }
        finally { ExitIdle(); }
        foreach (var instance in snapshot)
        {
            try { m_DestroyInstanceCallback?.Invoke(instance); }
            catch (Exception e) { DL.ErrorT(ObjectPoolUtility.ObjectPoolLogTag, "{0}<{1}>: {2}", "Clear", s_ShortName, e.Message); }
        }
    }

    /// <summary>Replaces the creation and destroy callbacks; null restores the parameterless constructor / no destroy call.</summary>
    public void SetInstanceCallbacks(Func<T>? createInstanceCallback, Action<T>? destroyInstanceCallback)
    {
        lock (m_LockHelper)
        {
            m_CreateInstanceCallback = createInstanceCallback;
            m_DestroyInstanceCallback = destroyInstanceCallback;
        }
    }

    /// <summary>Replaces the actions called on each instance handed out and given back.</summary>
    public void SetPoolCallbacks(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        lock (m_LockHelper)
        {
            m_ActionOnGet = actionOnGet;
            m_ActionOnRelease = actionOnRelease;
        }
    }

    // The idle stack and set are held for a few instructions at a time: one compare-exchange to enter and a
    // plain store to leave cost less than a full lock's two atomic steps; a contended enter spins, then yields (never sleeps: the holder leaves within nanoseconds).
    void EnterIdle()
    {
        if (Interlocked.CompareExchange(ref m_IdleBusy, 1, 0) != 0) EnterIdleContended();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void EnterIdleContended()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref m_IdleBusy) != 0 || Interlocked.CompareExchange(ref m_IdleBusy, 1, 0) != 0) spin.SpinOnce(sleep1Threshold: -1);
    }

    void ExitIdle() => Volatile.Write(ref m_IdleBusy, 0);

    T InternalCreateInstance()
    {
        var create = m_CreateInstanceCallback;
        if (create is not null) return create();
        try { return Activator.CreateInstance<T>(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    object IObjectPoolBase.Get() => Get();

    void IObjectPoolBase.Release(object? instance) => Release((T?)instance);

    void IObjectPoolBase.Clear() => Clear();

    /// <summary>An instance taken from a pool; disposing the handle gives it back.</summary>
    public readonly struct PoolObjectHandle : IDisposable
    {
        private readonly ObjectPoolBase<T> pool;

        /// <summary>The instance.</summary>
        public readonly T obj;

        internal PoolObjectHandle(ObjectPoolBase<T> pool, T obj)
        {
            this.pool = pool;
            this.obj = obj;
        }

        /// <summary>Gives <see cref="obj"/> back to its pool.</summary>
        public void Dispose() => pool?.Release(obj);
    }
}

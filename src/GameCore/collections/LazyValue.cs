namespace VantuCommon;

/// <summary>A value computed on first use and, while caching is on, held for later reads.</summary>
public class LazyValue<T>
{
    bool m_HasValue;
    T m_CachedValue = default!;
    readonly Func<T> m_GetValueFunc;
    readonly bool m_UseLock;
    readonly object m_Lock = new();

    /// <param name="getValueFunc">Computes the value.</param>
    /// <param name="useLock">Makes caching and clearing hold a lock, so concurrent first uses compute once.</param>
    public LazyValue(Func<T> getValueFunc, bool useLock = false)
    {
        ArgumentNullException.ThrowIfNull(getValueFunc);
        m_GetValueFunc = getValueFunc;
        m_UseLock = useLock;
        enableCache = true;
    }

    public bool enableCache { get; set; }

    public bool useLock => m_UseLock;

    /// <summary>The held value, or a fresh one on every read while caching is off.</summary>
    public T value
    {
        get
        {
            if (enableCache)
            {
                if (!Volatile.Read(ref m_HasValue)) CacheValue();
                return m_CachedValue;
            }
            if (m_HasValue) ClearCache();
            return m_GetValueFunc();
        }
    }

    public void CacheValue()
    {
        if (Volatile.Read(ref m_HasValue)) return;
        if (!m_UseLock)
        {
            m_CachedValue = m_GetValueFunc();
            m_HasValue = true;
            return;
        }
        lock (m_Lock)
        {
            if (m_HasValue) return;
            m_CachedValue = m_GetValueFunc();
            // Stored before it is marked held, so a lock-free reader never sees the flag without the value.
            Volatile.Write(ref m_HasValue, true);
        }
    }

    public void ClearCache()
    {
        if (!Volatile.Read(ref m_HasValue)) return;
        if (!m_UseLock)
        {
            m_CachedValue = default!;
            m_HasValue = false;
            return;
        }
        lock (m_Lock)
        {
            if (!m_HasValue) return;
            m_CachedValue = default!;
            m_HasValue = false;
        }
    }
}

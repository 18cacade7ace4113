namespace VantuCommon;

/// <summary>A value that can be set once until it is reset; "dirty" means already set.</summary>
public class DirtyValue<T>
{
    public T Data = default!;
    bool m_IsDirty;

    public bool IsDirty => m_IsDirty;

    /// <summary>Stores <paramref name="value"/> unless a value was already set; tells whether it stored.</summary>
    public bool SetDataOnce(T value)
    {
        if (m_IsDirty) return false;
        m_IsDirty = true;
        Data = value;
        return true;
    }

    public void Reset(T value)
    {
        m_IsDirty = false;
        Data = value;
    }

    public void MakeClean() => m_IsDirty = false;

    public void MakeDirty() => m_IsDirty = true;
}

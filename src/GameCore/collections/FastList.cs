using System.Collections;

namespace VantuCommon;

/// <summary>
/// A growable array list built for allocation-free use: the backing array is exposed and reused, the count
/// can be set directly, removal can swap the last element into the hole, and the by-value enumerator
/// notices changes through a version counter.
/// </summary>
public class FastList<T> : IList<T>, IReadOnlyList<T>
{
    const int k_DefaultCapacity = 16;
    const int k_GrowthFactor = 2;

    int m_Count;
    T[] m_Buffer;
    int m_Version;
    readonly bool m_ElementIsValueType;

    // The same fact as m_ElementIsValueType, but folded by the JIT, so the hot paths carry no test.
    static bool ClearsSlots => !typeof(T).IsValueType;

    public FastList() : this(k_DefaultCapacity) { }

    public FastList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_Buffer = capacity == 0 ? [] : new T[capacity];
        m_ElementIsValueType = typeof(T).IsValueType;
    }

    /// <summary>The backing array itself; slots at and past <see cref="Count"/> are spare.</summary>
    public T[] buffer => m_Buffer;

    public int capacity => m_Buffer.Length;

    public int Count => m_Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count) ThrowIndex();
            return m_Buffer[index];
        }
        set
        {
            if ((uint)index >= (uint)m_Count) ThrowIndex();
            m_Buffer[index] = value;
        }
    }

    public bool Contains(T item) => m_Count > 0 && Array.IndexOf(m_Buffer, item, 0, m_Count) >= 0;

    public int IndexOf(T item) => Array.IndexOf(m_Buffer, item, 0, m_Count);

    public void Add(T item)
    {
        // Locals and the unsigned test let the JIT drop the bounds check on the common path.
        var buffer = m_Buffer;
        int count = m_Count;
        if ((uint)count < (uint)buffer.Length)
        {
            m_Count = count + 1;
            buffer[count] = item;
            m_Version++;
            return;
        }
        AddWithGrowth(item);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void AddWithGrowth(T item)
    {
        EnsureCapacity(m_Count + 1);
        m_Buffer[m_Count++] = item;
        m_Version++;
    }

    public void AddRange(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items) Add(item);
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)m_Count) ThrowIndex();
        EnsureCapacity(m_Count + 1);
        if (index < m_Count) Array.Copy(m_Buffer, index, m_Buffer, index + 1, m_Count - index);
        m_Buffer[index] = item;
        m_Count++;
        m_Version++;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if ((uint)arrayIndex >= (uint)array.Length) throw new ArgumentOutOfRangeException(nameof(arrayIndex));
        if (m_Count > 0) Array.Copy(m_Buffer, 0, array, arrayIndex, m_Count);
    }

    /// <summary>Inserts the elements into <paramref name="list"/> from <paramref name="listIndex"/> on, moving its later elements back.</summary>
    public void CopyTo(IList<T> list, int listIndex)
    {
        ArgumentNullException.ThrowIfNull(list);
        if ((uint)listIndex >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(listIndex));
        for (int i = 0; i < m_Count; i++) list.Insert(listIndex + i, m_Buffer[i]);
    }

    public bool Remove(T item)
    {
        int index = FindForRemoval(item);
        if (index < 0) return false;
        RemoveShifting(index);
        m_Version++;
        return true;
    }

    // Advances the version like every other change of the count, so a running enumerator notices.
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)m_Count) ThrowIndex();
        RemoveShifting(index);
        m_Version++;
    }

    public bool RemoveSwapBack(T item)
    {
        int index = FindForRemoval(item);
        if (index < 0) return false;
        RemoveSwapping(index);
        m_Version++;
        return true;
    }

    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)m_Count) ThrowIndex();
        RemoveSwapping(index);
        m_Version++;
    }

    public void Clear()
    {
        if (!m_ElementIsValueType && m_Count > 0) Array.Clear(m_Buffer, 0, m_Count);
        m_Count = 0;
        m_Version++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>Grows the array to twice <paramref name="capacity"/> when it is shorter than that.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (m_Buffer.Length >= capacity) return;
        var grown = new T[checked(capacity * k_GrowthFactor)];
        Array.Copy(m_Buffer, grown, m_Buffer.Length);
        if (ClearsSlots) Array.Clear(m_Buffer);
        m_Buffer = grown;
        m_Version++;
    }

    /// <summary>Sets the count within the capacity; newly counted slots show whatever they hold.</summary>
    public void SetSize(int size)
    {
        if (size == m_Count) return;
        if ((uint)size > (uint)m_Buffer.Length) throw new ArgumentOutOfRangeException(nameof(size));
        m_Count = size;
        m_Version++;
    }

    /// <summary>Sets the count, growing the array if needed; <paramref name="resetDirtyData"/> clears newly counted slots.</summary>
    public void ChangeSize(int size, bool resetDirtyData)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size > m_Count)
        {
            EnsureCapacity(size);
            if (resetDirtyData) Array.Clear(m_Buffer, m_Count, size - m_Count);
            m_Count = size;
            m_Version++;
        }
        else if (size < m_Count)
        {
            if (ClearsSlots) Array.Clear(m_Buffer, size, m_Count - size);
            m_Count = size;
            m_Version++;
        }
    }

    /// <summary>Marks the list changed, for callers that wrote into <see cref="buffer"/> directly.</summary>
    public void SetDirty() => m_Version++;

    int FindForRemoval(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < m_Count; i++)
            if (comparer.Equals(m_Buffer[i], item)) return i;
        return -1;
    }

    void RemoveShifting(int index)
    {
        m_Count--;
        if (index < m_Count) Array.Copy(m_Buffer, index + 1, m_Buffer, index, m_Count - index);
        if (ClearsSlots) m_Buffer[m_Count] = default!;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void RemoveSwapping(int index)
    {
        var buffer = m_Buffer;
        int last = m_Count - 1;
        if (index < last) buffer[index] = buffer[last];
        if (ClearsSlots) buffer[last] = default!;
        m_Count = last;
    }

    static void ThrowIndex() => throw new ArgumentOutOfRangeException("index");

    /// <summary>Walks the list by value; fails once the list changed or after <see cref="Dispose"/>.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        FastList<T>? m_Owner;
        int m_Idx;
        readonly int m_Version;

        internal Enumerator(FastList<T> owner)
        {
            m_Owner = owner;
            m_Idx = -1;
            m_Version = owner.m_Version;
        }

        public readonly T Current => Check().m_Buffer[m_Idx];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var owner = Check();
            if (m_Idx + 1 >= owner.m_Count) return false;
            m_Idx++;
            return true;
        }

        public void Reset() => m_Idx = -1;

        public void Dispose() => m_Owner = null;

        readonly FastList<T> Check()
        {
            var owner = m_Owner ?? throw new ObjectDisposedException("Enumerator");
            if (owner.m_Version != m_Version) throw new InvalidOperationException("在遍历List时，List已被修改");
            return owner;
        }
    }
}

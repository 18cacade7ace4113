using System.Runtime.CompilerServices;

namespace VantuCommon;

/// <summary>
/// A set of objects by identity, for a pool's double-release test: open addressing with linear probing and
/// removal by shifting the following entries back, so no tombstones build up. Kept at most half full.
/// Not thread-safe: the pool calls it under its lock.
/// </summary>
internal sealed class IdentitySet
{
    object?[] m_Slots = new object?[8];
    int m_Count;

    public int Count => m_Count;

    /// <summary>Adds <paramref name="item"/>; false when it is in the set already.</summary>
    public bool Add(object item)
    {
        if ((m_Count + 1) * 2 > m_Slots.Length) Grow();
        var slots = m_Slots;
        int mask = slots.Length - 1;
        int i = RuntimeHelpers.GetHashCode(item) & mask;
        while (slots[i] is { } s)
        {
            if (ReferenceEquals(s, item)) return false;
            i = (i + 1) & mask;
        }
        slots[i] = item;
        m_Count++;
        return true;
    }

    /// <summary>Removes <paramref name="item"/>; false when it was not in the set.</summary>
    public bool Remove(object item)
    {
        var slots = m_Slots;
        int mask = slots.Length - 1;
        int i = RuntimeHelpers.GetHashCode(item) & mask;
        while (true)
        {
            var s = slots[i];
            if (s is null) return false;
            if (ReferenceEquals(s, item)) break;
            i = (i + 1) & mask;
        }
        // Close the gap: move back each following entry whose home slot does not lie between the gap and it.
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            var s = slots[j];
            if (s is null) break;
            int home = RuntimeHelpers.GetHashCode(s) & mask;
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (stays) continue;
            slots[i] = s;
            i = j;
        }
        slots[i] = null;
        m_Count--;
        return true;
    }

    public void Clear()
    {
        if (m_Count == 0) return;
        Array.Clear(m_Slots);
        m_Count = 0;
    }

    void Grow()
    {
        var old = m_Slots;
        m_Slots = new object?[old.Length * 2];
        m_Count = 0;
        foreach (var s in old) if (s is not null) Add(s);
    }
}

using System.Collections;

namespace VantuCommon;

/// <summary>
/// A dictionary that also keeps its entries in insertion order: lookup by key through a map, access by
/// position and the ordered walk through a list of the same entry objects.
/// </summary>
public class ListDictionary<TKey, TValue> : IEnumerable<IListDictionaryKeyValuePair<TKey, TValue>> where TKey : notnull
{
    /// <summary>One entry; released (both members reset) when it leaves the dictionary by a removal.</summary>
    public class ValueWrapper : IListDictionaryKeyValuePair<TKey, TValue>
    {
        public TKey key { get; set; } = default!;
        public TValue val { get; set; } = default!;

        public void Release()
        {
            key = default!;
            val = default!;
        }
    }

    readonly List<ValueWrapper> m_InnerList = new();
    readonly Dictionary<TKey, ValueWrapper> m_InnerDict = new();

    public TValue this[TKey key]
    {
        get => m_InnerDict[key].val;
        set => Set(key, value);
    }

    public int Count => m_InnerDict.Count;

    public IEnumerable<TKey> Keys => m_InnerDict.Keys;

    /// <summary>The values, walked afresh over the map on every enumeration.</summary>
    public IEnumerable<TValue> Values
    {
        get
        {
            foreach (var entry in m_InnerDict.Values) yield return entry.val;
        }
    }

    public bool ContainsKey(TKey key) => m_InnerDict.ContainsKey(key);

    public bool Contains(TValue value) => IndexOfValue(value) >= 0;

    public TValue GetAt(int index) => m_InnerList[index].val;

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (m_InnerDict.TryGetValue(key, out var entry)) { value = entry.val; return true; }
        value = default!;
        return false;
    }

    /// <summary>Inserts or replaces; a replaced value keeps its position.</summary>
    public void Set(TKey key, TValue value)
    {
        if (!m_InnerDict.TryGetValue(key, out var entry))
        {
            entry = new ValueWrapper { key = key };
            m_InnerDict.Add(key, entry);
            m_InnerList.Add(entry);
        }
        entry.val = value;
    }

    /// <summary>Inserts; a key already present raises the map's duplicate-key error and changes nothing.</summary>
    public void Add(TKey key, TValue value)
    {
        var entry = new ValueWrapper { key = key };
        m_InnerDict.Add(key, entry);
        m_InnerList.Add(entry);
        entry.val = value;
    }

    public bool RemoveByKey(TKey key)
    {
        if (!m_InnerDict.Remove(key, out var entry)) return false;
        m_InnerList.Remove(entry);
        entry.Release();
        return true;
    }

    public bool RemoveByValue(TValue value)
    {
        int index = IndexOfValue(value);
        if (index < 0) return false;
        var entry = m_InnerList[index];
        m_InnerDict.Remove(entry.key);
        m_InnerList.RemoveAt(index);
        entry.Release();
        return true;
    }

    public void RemoveAt(int index)
    {
        var entry = m_InnerList[index];
        m_InnerList.RemoveAt(index);
        m_InnerDict.Remove(entry.key);
        entry.Release();
    }

    /// <summary>Empties the dictionary; entries kept by a caller keep their key and value.</summary>
    public void Clear()
    {
        m_InnerDict.Clear();
        m_InnerList.Clear();
    }

    public IEnumerator<IListDictionaryKeyValuePair<TKey, TValue>> GetEnumerator() => m_InnerList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_InnerDict.GetEnumerator();

    int IndexOfValue(TValue value)
    {
        var comparer = EqualityComparer<TValue>.Default;
        for (int i = 0; i < m_InnerList.Count; i++)
            if (comparer.Equals(m_InnerList[i].val, value)) return i;
        return -1;
    }
}

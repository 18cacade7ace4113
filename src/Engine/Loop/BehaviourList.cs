namespace Engine.Loop;

/// <summary>
/// Behaviours registered for one hook, in registration order. Removal leaves a hole that is compacted after
/// the walk, so that a hook may enable or disable others while the list is being walked.
/// </summary>
internal sealed class BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
{
    Behaviour?[] m_Items = new Behaviour?[16];
    int m_Count;
    int m_Holes;
    int m_Walking;

    public int Count => m_Count - m_Holes;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0) return;
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Count * 2);
        setSlot(b, m_Count);
        m_Items[m_Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot < 0) return;
        m_Items[slot] = null;
        setSlot(b, -1);
        m_Holes++;
        if (m_Walking == 0) Compact();
    }

    /// <summary>
    /// Calls <paramref name="action"/> on each behaviour. An error it raises is written to the engine's log with
    /// the behaviour, and the walk goes on with the next one: one guard for the whole walk instead of one per call.
    /// </summary>
    public void ForEach(Action<Behaviour> action)
    {
        m_Walking++;
        try
        {
            int n = m_Count; // behaviours added during the walk start next frame
            int i = 0;
            while (i < n)
            {
                i = Walk(action, i, n);
                if (i < n) i++; // past the one that failed
            }
        }
        finally
        {
            if (--m_Walking == 0 && m_Holes > 0) Compact();
        }
    }

    // Returns n once the walk is done, or the index of the behaviour whose call failed (logged).
    int Walk(Action<Behaviour> action, int from, int n)
    {
        int i = from;
        Behaviour? b = null;
        try
        {
            for (; i < n; i++)
            {
                b = m_Items[i]; // read each time: a hook may grow the array or empty a slot
                if (b is not null) action(b);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, b);
        }
        return i;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            var b = m_Items[r];
            if (b is null) continue;
            if (w != r) { m_Items[w] = b; setSlot(b, w); }
            w++;
        }
        Array.Clear(m_Items, w, m_Count - w);
        m_Count = w;
        m_Holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < m_Count; i++) if (m_Items[i] is { } b) setSlot(b, -1);
        Array.Clear(m_Items, 0, m_Count);
        m_Count = 0; m_Holes = 0;
    }
}

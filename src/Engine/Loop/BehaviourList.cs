using System.Runtime.CompilerServices;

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
    Behaviour? m_RemovedInWalk;
    int m_RemovedInWalkSlot = -1;
    // Arrays that walks under way still read, left behind when the list grew during them: a removal empties its
    // slot there too. Null unless the list grew during a walk.
    List<Behaviour?[]>? m_Walked;

    public int Count => m_Count - m_Holes;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0) return;
        if (m_Count == m_Items.Length)
        {
            if (m_Walking > 0) (m_Walked ??= []).Add(m_Items);
            Array.Resize(ref m_Items, m_Count * 2);
        }
        setSlot(b, m_Count);
        m_Items[m_Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot < 0) return;
        m_Items[slot] = null;
        if (m_Walked is not null) foreach (var walked in m_Walked) if (slot < walked.Length) walked[slot] = null;
        setSlot(b, -1);
        m_Holes++;
        if (m_Walking > 0) { m_RemovedInWalk = b; m_RemovedInWalkSlot = slot; } // a hook that removes itself and then fails is still named
        if (m_Walking == 0) Compact();
    }

    /// <summary>
    /// Calls the hook on each behaviour. An error it raises is written to the engine's log with the behaviour,
    /// and the walk goes on with the next one: one guard for the whole walk instead of one per call. The hook
    /// is a struct so that each walk is compiled for it and calls the behaviour directly, with no delegate.
    /// </summary>
    public void ForEach<THook>(THook hook) where THook : struct, IHook
    {
        m_Walking++;
        try
        {
            int n = m_Count; // behaviours added during the walk start next frame
            int i = 0;
            while (i < n)
            {
                i = Walk(hook, i, n);
                if (i < n) i++; // past the one that failed
            }
        }
        finally
        {
            if (--m_Walking == 0)
            {
                m_Walked = null;
                if (m_Holes > 0) Compact();
            }
        }
    }

    /// <summary>Calls <paramref name="action"/> on each behaviour, guarded as the hook walk is.</summary>
    public void ForEach(Action<Behaviour> action) => ForEach(new ActionHook(action));

    // Returns n once the walk is done, or the index of the behaviour whose call failed (logged).
    int Walk<THook>(THook hook, int from, int n) where THook : struct, IHook
    {
        int at = from;
        try
        {
            Run(hook, from, n, ref at);
            return n;
        }
        catch (Exception e)
        {
            var failed = m_Items[at] ?? (at == m_RemovedInWalkSlot ? m_RemovedInWalk : null);
            EngineLog.Exception(e, failed);
            return at;
        }
        finally
        {
            m_RemovedInWalk = null;
            m_RemovedInWalkSlot = -1;
        }
    }

    // The loop itself holds no guard, so its index and item stay in registers; only the index is written out,
    // for the guard in Walk to know where to resume. A hook that grows the list leaves this walk its array (a
    // removal empties the slot in both), so the loop reads one array throughout, and no slot past its bound.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Run<THook>(THook hook, int from, int n, ref int at) where THook : struct, IHook
    {
        var items = m_Items.AsSpan(0, n);
        for (int i = from; i < items.Length; i++)
        {
            at = i;
            var b = items[i]; // read each time: a hook may empty a slot
            if (b is not null) hook.Call(b);
        }
    }

    /// <summary>One per-frame hook, called on a behaviour.</summary>
    public interface IHook { void Call(Behaviour b); }

    public readonly struct UpdateHook : IHook { public void Call(Behaviour b) => b.CallUpdate(); }

    public readonly struct LateUpdateHook : IHook { public void Call(Behaviour b) => b.CallLateUpdate(); }

    public readonly struct GuiHook : IHook { public void Call(Behaviour b) => b.CallOnGUI(); }

    readonly struct ActionHook(Action<Behaviour> action) : IHook { public void Call(Behaviour b) => action(b); }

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
        if (m_Walked is not null) foreach (var walked in m_Walked) Array.Clear(walked);
        m_Count = 0; m_Holes = 0;
    }
}

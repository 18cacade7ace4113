/*
 * Holds method calls that wait for a point in game time and makes them by reflection on their
 * owner. Add stores an entry with its due time, and Tick fires those that are due, at most once
 * each per pass. Cancelled marks entries for removal, whether cancelled by request, spent or left
 * by a destroyed owner.
 */
using System.Reflection;

namespace Engine.Loop;

/// <summary>Calls of a behaviour's method by name, after a delay of game time, optionally repeating.</summary>
internal sealed class DelayedCalls
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    readonly List<Entry> m_Entries = new();

    public int Count => m_Entries.Count;

    /// <summary>
    /// A negative delay counts as zero; a repeat of zero or less means one call.
    /// </summary>
    public void Add(Behaviour owner, string name, MethodInfo method, float delay, float repeat)
        => m_Entries.Add(new Entry { Owner = owner, Name = name, Method = method, Due = Time.SinceStartAsDouble + Math.Max(0f, delay), Repeat = repeat });

    /// <summary>
    /// A null name matches all of the owner's entries.
    /// </summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in m_Entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        m_Entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in m_Entries)
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        return false;
    }

    public void Tick()
    {
        if (m_Entries.Count == 0) return;
        var now = Time.SinceStartAsDouble;
        // Calls added while firing wait for the next frame.
        var count = m_Entries.Count;
        // The second bound is needed because a fired method may cancel entries and shrink the
        // list.
        for (int i = 0; i < count && i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so a one-shot no longer counts as pending inside its own
            // method. Repeats step from the due time, not from now: due 1.0, repeat 0.5, fired at
            // 1.2, next due 1.5.
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            try { e.Method.Invoke(e.Owner, null); }
            catch (TargetInvocationException t) { EngineLog.Exception(t.InnerException ?? t, e.Owner); }
        }
        m_Entries.RemoveAll(e => e.Cancelled);
    }

    public void Clear() => m_Entries.Clear();
}

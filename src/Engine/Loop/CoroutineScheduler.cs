using System.Collections;

namespace Engine.Loop;

/// <summary>Runs the per-frame tasks of all behaviours.</summary>
internal sealed class CoroutineScheduler
{
    List<Coroutine> m_Running = new();
    List<Coroutine> m_Next = new();

    public int Count => m_Running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        owner.CoroutineList.Add(c);
        m_Running.Add(c);
        c.Advance(this);
        return c;
    }

    /// <summary>Resumes every task whose wait is over. Tasks started meanwhile wait for their own next turn.</summary>
    public void Tick(bool endOfFrame)
    {
        if (m_Running.Count == 0) return;
        var list = m_Running;
        m_Running = m_Next;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDone && c.Ready(endOfFrame)) c.Advance(this);
            if (!c.IsDone) m_Running.Add(c);
        }
        list.Clear();
        m_Next = list;
    }

    public void Clear() => m_Running.Clear();
}

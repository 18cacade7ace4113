namespace Engine.Loop;

/// <summary>Destruction deferred to the end of the frame, or to the end of the first frame after a delay.</summary>
internal sealed class Destruction
{
    readonly List<(EngineObject Obj, double Due)> m_Delayed = new();
    readonly List<EngineObject> m_EndOfFrame = new();

    public int Pending => m_Delayed.Count + m_EndOfFrame.Count;

    public void Schedule(EngineObject obj, float delay)
    {
        if (delay > 0) m_Delayed.Add((obj, Time.SinceStartAsDouble + delay));
        else m_EndOfFrame.Add(obj);
    }

    /// <summary>Moves delayed destructions that are due to this frame's end.</summary>
    public void PromoteDue()
    {
        if (m_Delayed.Count == 0) return;
        var now = Time.SinceStartAsDouble;
        for (int i = m_Delayed.Count - 1; i >= 0; i--)
            if (m_Delayed[i].Due <= now) { m_EndOfFrame.Add(m_Delayed[i].Obj); m_Delayed.RemoveAt(i); }
    }

    public void FlushEndOfFrame()
    {
        // Destruction hooks may destroy more objects; those go in this same flush.
        for (int i = 0; i < m_EndOfFrame.Count; i++)
        {
            var obj = m_EndOfFrame[i];
            if (!obj.IsDestroyed) Lifecycle.DestroyNow(obj);
        }
        m_EndOfFrame.Clear();
    }

    public void Clear() { m_Delayed.Clear(); m_EndOfFrame.Clear(); }
}

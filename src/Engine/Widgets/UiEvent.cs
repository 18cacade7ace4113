namespace Engine.Widgets;

/// <summary>
/// Listeners of a widget event without a value (a button's click). Listeners run in the order they were
/// added; one added while the event runs waits for the next time. A listener that throws is logged and the
/// others still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> m_Listeners = new();

    public int Count => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        if (m_Listeners.Count == 0) return;
        foreach (var l in m_Listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

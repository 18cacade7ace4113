namespace Engine.ContentDelivery;

/// <summary>Hands each decided boot outcome to the run's subscribers.</summary>
/// <remarks>
/// It lives in the content room so the trial can raise it without naming the front; <see cref="Content.BootOutcomeKnown"/>
/// adds and removes its handlers here.
/// </remarks>
internal static class BootOutcomes
{
    [RunState]
    static Action<BootOutcome>? s_Known;

    public static void Add(Action<BootOutcome>? handler) => s_Known += handler;

    public static void Remove(Action<BootOutcome>? handler) => s_Known -= handler;

    public static void Clear() => s_Known = null;

    /// <summary>Calls every handler; one that throws is logged and does not keep the others from the outcome.</summary>
    public static void Raise(BootOutcome outcome)
    {
        foreach (Action<BootOutcome> h in s_Known?.GetInvocationList() ?? [])
        {
            try { h(outcome); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

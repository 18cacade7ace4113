namespace VantuCommon;

/// <summary>
/// A plain-object state machine. The deriving class calls <see cref="InitState"/>, adds its states, switches
/// to the first one and calls <see cref="UpdateState"/> from its own per-frame work. The controller only
/// references its states; it does not own them.
/// </summary>
public abstract class FsmControllerBase<T> : IFsmController<T> where T : notnull
{
    /// <summary>The current state, or null.</summary>
    protected FsmStateBase<T>? currentState;

    /// <summary>The states by key; null until <see cref="InitState"/>.</summary>
    protected Dictionary<T, FsmStateBase<T>>? allStates;

    protected FsmControllerBase() { }

    /// <summary>Replaces the state map with an empty one; the current state stays current.</summary>
    public virtual void InitState() => allStates = new Dictionary<T, FsmStateBase<T>>();

    /// <summary>Calls <c>Update</c> of the current state, if any.</summary>
    public virtual void UpdateState() => currentState?.Update();

    /// <summary>
    /// Sends <c>Leave</c> to the current state, then makes the state under <paramref name="stateType"/> current and
    /// sends it <c>Enter</c>. A missing key fails after the old state has left, with the old state still current.
    /// </summary>
    public virtual void SwitchState(T stateType)
    {
        currentState?.Leave();
        var next = Map[stateType];
        currentState = next;
        next.Enter();
    }

    public IFsmState<T>? GetCurrentState() => currentState;

    /// <summary>The state under <paramref name="stateType"/>, or null.</summary>
    public IFsmState<T>? GetState(T stateType) => Map.TryGetValue(stateType, out var state) ? state : null;

    /// <summary>Adds <paramref name="state"/> under <paramref name="stateType"/> unless the key is taken (the first stays).</summary>
    public void AddState(T stateType, FsmStateBase<T> state) => Map.TryAdd(stateType, state);

    /// <summary>The current state's key, or the default value of <typeparamref name="T"/>.</summary>
    public T? GetCurrentStateType() => currentState is null ? default : currentState.GetStateType();

    /// <summary>Sends <c>Leave</c> to the current state, if any, and leaves the machine without a current state.</summary>
    public void StopStateManager()
    {
        currentState?.Leave();
        currentState = null;
    }

    Dictionary<T, FsmStateBase<T>> Map => allStates ?? throw new InvalidOperationException("InitState must be called before states are added, looked up or switched.");
}

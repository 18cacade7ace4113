using Engine;

namespace VantuCommon;

/// <summary>
/// A component state machine over <see cref="FsmStateMonoBase{T}"/> components. The deriving class calls
/// <see cref="InitState"/>, fills <see cref="allStates"/> itself and switches. A destroyed state component
/// counts as no current state.
/// </summary>
public abstract class FsmControllerBaseMono<T> : Behaviour, IFsmController<T> where T : notnull
{
    /// <summary>The current state, or null.</summary>
    [NonSerialized] protected FsmStateMonoBase<T>? currentState;

    /// <summary>The states by key; null until <see cref="InitState"/>.</summary>
    [NonSerialized] protected Dictionary<T, FsmStateMonoBase<T>>? allStates;

    /// <summary>Replaces the state map with an empty one; the current state stays current.</summary>
    public virtual void InitState() => allStates = new Dictionary<T, FsmStateMonoBase<T>>();

    /// <summary>
    /// Sends <c>Leave</c> to the current state, then makes the state under <paramref name="stateType"/> current and
    /// sends it <c>Enter</c>. A missing key fails after the old state has left, with the old state still current.
    /// </summary>
    public virtual void SwitchState(T stateType)
    {
        if (currentState.IsAlive()) currentState.Leave();
        var next = Map[stateType];
        currentState = next;
        next.Enter();
    }

    /// <summary>Calls <c>Update</c> of the current state, if it is alive.</summary>
    public virtual void UpdateState()
    {
        if (currentState.IsAlive()) ((IFsmState<T>)currentState).Update();
    }

    public IFsmState<T>? GetCurrentState() => currentState;

    /// <summary>The state under <paramref name="stateType"/>; a missing key fails with the map's key-not-found error.</summary>
    public IFsmState<T> GetState(T stateType) => Map[stateType];

    IFsmState<T>? IFsmController<T>.GetState(T stateType) => GetState(stateType);

    /// <summary>The current state's key, or the default value of <typeparamref name="T"/>.</summary>
    public T? GetCurrrentStateType() => currentState.IsAlive() ? currentState.GetStateType() : default;

    Dictionary<T, FsmStateMonoBase<T>> Map => allStates ?? throw new InvalidOperationException("InitState must be called before states are looked up or switched.");
}

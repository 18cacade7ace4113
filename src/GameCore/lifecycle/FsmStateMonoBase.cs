using Engine;

namespace VantuCommon;

/// <summary>
/// A component state of a <see cref="FsmControllerBaseMono{T}"/>; its hooks are empty in the base.
/// <see cref="Update"/> is also the engine's per-frame hook, so an enabled state component runs it once each
/// frame besides the calls that come through the controller.
/// </summary>
public class FsmStateMonoBase<T> : Behaviour, IFsmState<T> where T : notnull
{
    /// <summary>The key of this state.</summary>
    [NonSerialized] protected readonly T stateType;

    /// <summary>The owning controller.</summary>
    [NonSerialized] protected readonly FsmControllerBaseMono<T>? controller;

    public FsmStateMonoBase(T stateType, FsmControllerBaseMono<T>? controller)
    {
        this.stateType = stateType;
        this.controller = controller;
    }

    /// <summary>For the engine, which adds and copies components through a parameterless constructor.</summary>
    protected FsmStateMonoBase() : this(default!, null) { }

    public virtual void Enter() { }
    public virtual void Leave() { }

    /// <inheritdoc/>
    protected override void Update() { }

    void IFsmState<T>.Update() => Update();

    public T GetStateType() => stateType;
}

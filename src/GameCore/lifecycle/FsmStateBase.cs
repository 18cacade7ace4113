namespace VantuCommon;

/// <summary>A plain-object state of a <see cref="FsmControllerBase{T}"/>; its hooks are empty in the base.</summary>
public abstract class FsmStateBase<T> : IFsmState<T> where T : notnull
{
    /// <summary>The key of this state.</summary>
    protected readonly T stateType;

    /// <summary>The owning controller.</summary>
    protected readonly FsmControllerBase<T> controller;

    protected FsmStateBase(T stateType, FsmControllerBase<T> controller)
    {
        this.stateType = stateType;
        this.controller = controller;
    }

    /// <summary>The owning controller.</summary>
    public FsmControllerBase<T> Controller => controller;

    public virtual void Enter() { }
    public virtual void Update() { }
    public virtual void Leave() { }

    public T GetStateType() => stateType;
}

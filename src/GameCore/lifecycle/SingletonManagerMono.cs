namespace VantuCommon;

/// <summary>A <see cref="SingletonMono{T}"/> with an initialisation state; nothing calls <see cref="Init"/> by itself, not even creation.</summary>
public abstract class SingletonManagerMono<T> : SingletonMono<T>, IInitable where T : SingletonManagerMono<T>
{
    [NonSerialized] InitableState m_InitState = InitableState.NotInited;

    /// <inheritdoc/>
    public virtual InitableState InitState { get => m_InitState; protected set => m_InitState = value; }

    /// <summary>Goes straight to <see cref="InitableState.Standby"/>.</summary>
    public virtual void Init() => InitState = InitableState.Standby;

    /// <summary>Goes straight to <see cref="InitableState.Standby"/>.</summary>
    public virtual void ResetAll() => InitState = InitableState.Standby;

    /// <summary>Goes straight back to <see cref="InitableState.NotInited"/>.</summary>
    public virtual void UnInit() => InitState = InitableState.NotInited;
}

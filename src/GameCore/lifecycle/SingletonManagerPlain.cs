namespace VantuCommon;

/// <summary>A <see cref="SingletonPlain{T}"/> with an initialisation state; nothing calls <see cref="Init"/> by itself.</summary>
public abstract class SingletonManagerPlain<T> : SingletonPlain<T>, IInitable where T : SingletonManagerPlain<T>, new()
{
    InitableState m_InitState = InitableState.NotInited;

    /// <inheritdoc/>
    public virtual InitableState InitState { get => m_InitState; protected set => m_InitState = value; }

    /// <summary>Goes straight to <see cref="InitableState.Standby"/>.</summary>
    public virtual void Init() => InitState = InitableState.Standby;

    /// <summary>Goes straight to <see cref="InitableState.Standby"/>.</summary>
    public virtual void ResetAll() => InitState = InitableState.Standby;

    /// <summary>Goes straight back to <see cref="InitableState.NotInited"/>.</summary>
    public virtual void UnInit() => InitState = InitableState.NotInited;
}

namespace VantuCommon;

/// <summary>A <see cref="SingletonMonoNoAlloc{T}"/> with an initialisation state; the deriving class provides all three operations.</summary>
public abstract class SingletonManagerMonoNoAlloc<T> : SingletonMonoNoAlloc<T>, IInitable where T : SingletonManagerMonoNoAlloc<T>
{
    [NonSerialized] InitableState m_InitState = InitableState.NotInited;

    /// <inheritdoc/>
    public virtual InitableState InitState { get => m_InitState; protected set => m_InitState = value; }

    /// <inheritdoc/>
    public abstract void Init();

    /// <inheritdoc/>
    public abstract void ResetAll();

    /// <inheritdoc/>
    public abstract void UnInit();
}

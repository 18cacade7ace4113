using Engine;

namespace VantuCommon;

/// <summary>
/// A component singleton that is never made on demand: only a component placed in a scene or added by code
/// registers itself. Main thread only; no locks.
/// </summary>
public abstract class SingletonMonoNoAlloc<T> : Behaviour where T : SingletonMonoNoAlloc<T>
{
    /// <summary>The registered component; <see cref="SingletonMono{T}"/> also sets it when it finds or makes one.</summary>
    [ProcessWide("cleared when its component is destroyed, and a player's end destroys every object")]
    private protected static T? m_Instance;

    /// <summary>The registered component or null.</summary>
    public static T? InstanceNoAlloc => m_Instance;

    /// <summary>Registers this component, or fails when another one is registered.</summary>
    protected sealed override void Awake()
    {
        if (!m_Instance.IsAbsent())
            throw new InvalidOperationException("Can't create singleton instance of type" + typeof(T).FullName + "more than once.");
        m_Instance = (T)this;
        OnAwakeCalled();
    }

    /// <summary>Unregisters this component if it is the registered one.</summary>
    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
        OnDestroyCalled();
    }

    /// <summary>Runs whenever a component of the type is destroyed, registered or not.</summary>
    protected virtual void OnDestroyCalled() { }

    /// <summary>Runs once, right after this component was registered.</summary>
    protected virtual void OnAwakeCalled() { }
}

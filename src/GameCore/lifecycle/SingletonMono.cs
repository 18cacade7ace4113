using Engine;

namespace VantuCommon;

/// <summary>
/// A component singleton. The first component of <typeparamref name="T"/> to be created registers itself;
/// <see cref="Instance"/> finds an active one or makes one under the scene object "SingletonRoot".
/// Main thread only; no locks.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    static T? m_Instance;

    /// <summary>The registered component, found or created on demand.</summary>
    public static T Instance
    {
        get
        {
            if (m_Instance.IsAbsent() && m_Instance.IsAbsent())
                m_Instance = EngineObject.FindFirstObjectByType<T>() ?? SingletonRoot.AddChildWith<T>();
            return m_Instance;
        }
    }

    /// <summary>The registered component or null; never creates, never searches.</summary>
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

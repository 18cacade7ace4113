using Engine;

namespace VantuCommon;

/// <summary>
/// A component singleton. The first component of <typeparamref name="T"/> to be created registers itself;
/// <see cref="Instance"/> finds an active one or makes one under the scene object "SingletonRoot". Registration
/// and unregistration are those of <see cref="SingletonMonoNoAlloc{T}"/>, which this adds the creating accessor to.
/// Main thread only; no locks.
/// </summary>
public abstract class SingletonMono<T> : SingletonMonoNoAlloc<T> where T : SingletonMono<T>
{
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
}

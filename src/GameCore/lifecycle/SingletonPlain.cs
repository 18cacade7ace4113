using Engine;
namespace VantuCommon;

/// <summary>
/// A plain-object singleton, created on the first read of <see cref="Instance"/> from any thread.
/// <typeparamref name="T"/> is the deriving class; a second object of it cannot be built once one is registered.
/// </summary>
public abstract class SingletonPlain<T> where T : SingletonPlain<T>, new()
{
    [ProcessWide("a plain object singleton lives for the process")]
    static T? m_Instance;
    static readonly object m_LockHelper = new();

    /// <summary>Refuses to build a second object once one is registered.</summary>
    protected SingletonPlain()
    {
        if (Volatile.Read(ref m_Instance) is not null)
            throw new InvalidOperationException("Can't create singleton instance more than once.");
    }

    /// <summary>The instance, created on first use.</summary>
    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref m_Instance);
            if (instance is not null) return instance;
            lock (m_LockHelper)
            {
                // The constructor runs before the slot is written, so the first creation passes its own test.
                if (m_Instance is null) Volatile.Write(ref m_Instance, SingletonFactory.Create<T>());
                return m_Instance!;
            }
        }
    }

    /// <summary>The registered instance or null; never creates.</summary>
    public static T? InsanceNonAlloc => Volatile.Read(ref m_Instance);
}

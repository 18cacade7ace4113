using Engine;

namespace Game.Core;

/// <summary>
/// A component singleton on a scene object of its own, found or made by the first <see cref="Instance"/> and
/// kept alive across scene loads. Once any component of <typeparamref name="T"/> has been destroyed (application
/// quit, scene unload), <see cref="Instance"/> returns null for the rest of the process, so that nothing
/// re-creates a service while the engine is tearing down.
/// </summary>
public class SingletonObject<T> : Behaviour where T : SingletonObject<T>
{
    // A new player is a new run of the program: the type may be made again.
    [RunState] static T? _instance;
    static readonly object _lock = new();

    static SingletonObject() => RunState.Register("SingletonObject<" + typeof(T).FullName + ">", InternalResetForNewPlayer);

    /// <summary>True once a component of the type was destroyed; it stays true for the rest of the run.</summary>
    [RunState]
    protected static volatile bool applicationIsQuitting;

    /// <summary>The instance, found or made on first use; null once a component of the type was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                EngineLog.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance.IsAbsent())
                {
                    var found = EngineObject.FindObjectsByType<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                    {
                        EngineLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (_instance.IsAbsent())
                    {
                        var singleton = new GameObject();
                        _instance = (T)singleton.AddComponent(typeof(T));
                        singleton.Name = "(singleton) " + typeof(T).Name;
                        EngineObject.DontDestroyOnLoad(singleton);
                    }
                    else
                    {
                        EngineLog.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Marks the type as torn down for the rest of the process.</summary>
    protected override void OnDestroy() => applicationIsQuitting = true;

    /// <summary>Lets a fresh engine run (tests start one per case) use the type again.</summary>
    internal static void InternalResetForNewPlayer()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}

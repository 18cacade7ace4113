using Engine;
using VantuCommon;

namespace Game.Core;

/// <summary>A plain-object singleton; <see cref="Instance"/> takes the type's lock on every call.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    [ProcessWide("a plain object singleton lives for the process")]
    static T? _instance;
    static readonly object _lock = new();

    /// <summary>The instance, created on first use.</summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                _instance ??= SingletonFactory.Create<T>();
                return _instance;
            }
        }
    }
}

using System.Collections;
using Engine;

namespace Game.Core;

/// <summary>
/// Hosts per-frame tasks that belong to no particular scene object (the asset manager's loads among them). Its one
/// instance is made on first use, on a scene object of its own kept alive across scene loads.
/// </summary>
public class StaticCoroutine : SingletonObject<StaticCoroutine>
{
    /// <summary>
    /// Starts <paramref name="routine"/> on the singleton; its first step runs inside this call. Once the host is gone
    /// (destroyed at application quit) there is nothing to run it on: the routine is not started and null is returned.
    /// </summary>
    public static Coroutine? Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = Instance;
        if (host.IsAbsent()) return null;
        return host.StartCoroutine(routine);
    }
}

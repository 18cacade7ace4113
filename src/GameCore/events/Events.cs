using Engine;

namespace Game.Core.Event;

/// <summary>
/// The event manager as static operations. The manager is found or made on first use; once it has been
/// destroyed every operation does nothing and returns false.
/// </summary>
public static class Events
{
    public static bool AddListener<T>(MessageHandlerDelegate handler) where T : Message
    {
        var manager = SingletonObject<EventManager>.Instance;
        return manager.IsAlive() && manager.AddListener<T>(handler);
    }

    public static bool RemoveListener<T>(MessageHandlerDelegate handler) where T : Message
    {
        var manager = SingletonObject<EventManager>.Instance;
        return manager.IsAlive() && manager.RemoveListener<T>(handler);
    }

    /// <summary>Delivers <paramref name="msg"/> now.</summary>
    public static bool EmitEvent(Message msg)
    {
        var manager = SingletonObject<EventManager>.Instance;
        return manager.IsAlive() && manager.EmitMessage(msg);
    }

    /// <summary>Queues <paramref name="msg"/> for the manager's next update.</summary>
    public static void EmitEventAsync(Message msg)
    {
        var manager = SingletonObject<EventManager>.Instance;
        if (manager.IsAlive()) manager.EnqueueMessage(msg);
    }
}

using Engine;
using Game.Core.Event;

/// <summary>The <see cref="Events"/> operations on any component; the component itself takes no part.</summary>
public static class EventExtensions
{
    public static bool AddEventListener<T>(this Component behaviour, MessageHandlerDelegate handler) where T : Message => Events.AddListener<T>(handler);

    public static bool RemoveEventListener<T>(this Component behaviour, MessageHandlerDelegate handler) where T : Message => Events.RemoveListener<T>(handler);

    public static bool EmitEvent(this Component behaviour, Message msg) => Events.EmitEvent(msg);

    public static void EmitEventAsync(this Component behaviour, Message msg) => Events.EmitEventAsync(msg);
}

namespace Game.Core.Event;

/// <summary>Base of all messages. Messages are routed by <see cref="type"/>, the simple name of their class.</summary>
public class Message
{
    /// <summary>The routing key: the simple name of the message's class, unless a sender changes it.</summary>
    public string type;

    public Message() => type = GetType().Name;
}

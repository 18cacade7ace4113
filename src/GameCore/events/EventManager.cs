using System.Diagnostics;
using Engine;

namespace Game.Core.Event;

/// <summary>
/// The registry of message handlers and the queue of messages for the next per-frame update. Handlers are kept
/// per message class name in registration order. Main thread only; no locks.
/// </summary>
/// <remarks>
/// Each update delivers queued messages within a time budget of <c>MaxQueueProcessingTime</c> microseconds
/// (one 60 Hz frame): the stopwatch is restarted at the start of the update and read before each message; once
/// the budget is spent the update ends and the remaining messages stay queued, in order, for the next update.
/// At least one message is delivered per update, so the queue always drains. Messages queued by handlers during
/// an update are delivered in that same update while the budget lasts.
/// </remarks>
public class EventManager : SingletonObject<EventManager>
{
    const int MaxQueueProcessingTime = 16667;

    readonly Stopwatch m_timer;
    readonly Queue<Message> m_messageQueue;
    readonly Dictionary<string, List<MessageHandlerDelegate>> m_listenerDict;

    public EventManager()
    {
        m_timer = new Stopwatch();
        m_messageQueue = new Queue<Message>();
        m_listenerDict = new Dictionary<string, List<MessageHandlerDelegate>>();
    }

    /// <summary>Messages waiting for the next update.</summary>
    internal int QueuedCount => m_messageQueue.Count;

    /// <summary>Registers <paramref name="handler"/> for messages of class <typeparamref name="T"/>; false when it is registered already.</summary>
    public bool AddListener<T>(MessageHandlerDelegate handler) where T : Message
    {
        var key = typeof(T).Name;
        if (!m_listenerDict.TryGetValue(key, out var list))
        {
            list = new List<MessageHandlerDelegate>();
            m_listenerDict.Add(key, list);
        }
        if (list.Contains(handler)) return false;
        list.Add(handler);
        return true;
    }

    /// <summary>Removes <paramref name="handler"/> for messages of class <typeparamref name="T"/>; false when it was not registered.</summary>
    public bool RemoveListener<T>(MessageHandlerDelegate handler) where T : Message
    {
        var key = typeof(T).Name;
        if (!m_listenerDict.TryGetValue(key, out var list)) return false;
        // The entry stays even when its list becomes empty.
        return list.Remove(handler);
    }

    /// <summary>Queues <paramref name="msg"/> for the next update; false (nothing queued) when its class never had a handler.</summary>
    public bool EnqueueMessage(Message msg)
    {
        if (!m_listenerDict.ContainsKey(msg.type)) return false;
        m_messageQueue.Enqueue(msg);
        return true;
    }

    /// <summary>
    /// Delivers <paramref name="msg"/> now to the handlers of its class, in list order. Handlers added to the list
    /// during the delivery are called in it too. False, with a warning, when the class never had a handler.
    /// </summary>
    public bool EmitMessage(Message msg)
    {
        var key = msg.type;
        if (!m_listenerDict.TryGetValue(key, out var list))
        {
            EngineLog.Warning("EventManager:Message \"" + key + "\" has no listeners!");
            return false;
        }
        for (int i = 0; i < list.Count; i++) list[i](msg);
        return true;
    }

    protected override void Update()
    {
        m_timer.Restart();
        bool first = true;
        while (m_messageQueue.Count > 0)
        {
            if (!first && m_timer.Elapsed.TotalMicroseconds > MaxQueueProcessingTime) break;
            first = false;
            var msg = m_messageQueue.Dequeue();
            if (!EmitMessage(msg)) EngineLog.Info("Error when processing message: " + msg.type);
        }
        m_timer.Stop();
    }
}

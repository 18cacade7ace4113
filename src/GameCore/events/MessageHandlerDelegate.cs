namespace Game.Core.Event;

/// <summary>A message handler. Two handlers are equal when they call the same function on the same target.</summary>
public delegate void MessageHandlerDelegate(Message msg);

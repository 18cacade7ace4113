using Game.Core.Event;

namespace DemoGame;

/// <summary>An orb fell past the bottom of the play field.</summary>
public sealed class OrbMissed : Message;

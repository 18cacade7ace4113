using Game.Core.Event;

namespace DemoGame;

/// <summary>An orb was clicked.</summary>
public sealed class OrbCaught : Message
{
    public int points;
}

using Game.Core.Event;

namespace DemoGame;

/// <summary>An orb was clicked.</summary>
public sealed class OrbCaught : Message
{
    public int points;
    /// <summary>Where the orb was, in its play field, and its colour: the catch's burst starts there.</summary>
    public System.Numerics.Vector2 at;
    public Engine.Color color;
}

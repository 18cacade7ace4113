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

/// <summary>An orb fell past the bottom of the play field.</summary>
public sealed class OrbMissed : Message;

/// <summary>The score or the misses changed; the heads-up display listens.</summary>
public sealed class ScoreChanged : Message
{
    public int score;
    public int misses;
    public int maxMisses;
}

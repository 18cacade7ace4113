using Game.Core.Event;

namespace DemoGame;

/// <summary>The score or the misses changed; the heads-up display listens.</summary>
public sealed class ScoreChanged : Message
{
    public int score;
    public int misses;
    public int maxMisses;
}

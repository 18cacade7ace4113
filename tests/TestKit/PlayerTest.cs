using Engine;

namespace TestKit;

/// <summary>A running player with a manual clock; disposed at the end of each test.</summary>
public abstract class PlayerTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly Player Player;

    protected PlayerTest()
    {
        EngineLog.WriteToConsole = false;
        Player = Player.Start(Clock);
    }

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    protected void Frame(double dt = 0.1)
    {
        Clock.Advance(dt);
        Player.Step();
    }

    public virtual void Dispose()
    {
        Player.Dispose();
        GC.SuppressFinalize(this);
    }
}

using Engine;

namespace Engine.Tests;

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

/// <summary>Writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "r";

    void Note(string hook) => Journal.Add(label + "." + hook);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

using Game.Core.Data;

namespace DemoGame;

/// <summary>The demo's tuning, one row of the "DemoSettings" sheet.</summary>
public class DemoSettings : Data
{
    public string title { get; set; } = "";
    public float spawnInterval { get; set; }
    public float fallSpeed { get; set; }
    public int maxMisses { get; set; }
    public int sparkCount { get; set; }
    public float rampPerPoint { get; set; }
    public float maxRamp { get; set; } = 1f;
}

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

/// <summary>A kind of orb, one row of the "OrbKind" sheet.</summary>
public class OrbKind : Data
{
    public string name { get; set; } = "";
    public string color { get; set; } = "#FFFFFF";
    public int points { get; set; }
    public float speedFactor { get; set; } = 1f;
    public float weight { get; set; } = 1f;
}

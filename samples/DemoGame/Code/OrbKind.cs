using Game.Core.Data;

namespace DemoGame;

/// <summary>A kind of orb, one row of the "OrbKind" sheet.</summary>
public class OrbKind : Data
{
    public string name { get; set; } = "";
    public string color { get; set; } = "#FFFFFF";
    public int points { get; set; }
    public float speedFactor { get; set; } = 1f;
    public float weight { get; set; } = 1f;
}

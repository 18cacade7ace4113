namespace Engine.Platform;

/// <summary>The engine's uniform random source.</summary>
public static class EngineRandom
{
    [ProcessWide("one generator for the process; the game seeds it")]
    static Random s_Random = new();

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => (float)s_Random.NextDouble();

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Next(min, max);

    /// <summary>Restarts the sequence from a seed (tests, replays).</summary>
    public static void InitState(int seed) => s_Random = new Random(seed);
}

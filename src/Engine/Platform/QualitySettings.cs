/*
 * Keeps one process-wide list of level names and a current index into it, which the setters hold
 * within the list's bounds.
 */
namespace Engine.Platform;

/// <summary>Graphics quality levels, lowest first.</summary>
public static class QualitySettings
{
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static string[] s_Names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static int s_Level = 3;

    public static string[] Names
    {
        // Cloned here and in the setter, so editing an array got from or given to this property
        // leaves the list unchanged.
        get => (string[])s_Names.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0) throw new ArgumentException("At least one quality level is needed.", nameof(value));
            s_Names = (string[])value.Clone();
            // A shorter list pulls the level down to its last entry: level 3 with two names
            // becomes 1.
            s_Level = Math.Min(s_Level, s_Names.Length - 1);
        }
    }

    public static int GetQualityLevel() => s_Level;

    /// <summary>Sets the level; values outside the range are clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => s_Level = Math.Clamp(index, 0, s_Names.Length - 1);

    /// <summary>
    /// At the last level this changes nothing, because SetQualityLevel clamps the index.
    /// </summary>
    public static void IncreaseLevel() => SetQualityLevel(s_Level + 1);
    public static void DecreaseLevel() => SetQualityLevel(s_Level - 1);
}

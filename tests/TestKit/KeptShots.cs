namespace TestKit;

/// <summary>
/// Screenshots a test took, kept for a person's look only when asked: with GRAVELORN_TEST_SHOTS naming a folder,
/// they are copied there; otherwise they go with the test's own temporary folder.
/// </summary>
public static class KeptShots
{
    public const string Variable = "GRAVELORN_TEST_SHOTS";

    /// <summary>Copies <paramref name="shot"/> as <paramref name="name"/> into the folder of <see cref="Variable"/>, when it is set.</summary>
    public static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name), overwrite: true);
    }
}

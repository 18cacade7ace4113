namespace Engine.Loop;

/// <summary>Resume at the end of the current frame, after the GUI phase.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

namespace Engine.Display;

/// <summary>The screen (or window) the game draws into. Headless, a fixed size.</summary>
public static class Screen
{
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static int s_Width = 1280, s_Height = 720;

    public static int Width => s_Width;
    public static int Height => s_Height;
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static float Dpi { get; set; } = 96f;
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static bool FullScreen { get; private set; }
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static int RefreshRate { get; set; } = 60;
    public static Resolution CurrentResolution => new(s_Width, s_Height, RefreshRate);

    /// <summary>Raised when the game asks for another resolution; the window applies it.</summary>
    [field: ProcessWide("the host window's hook")]
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Asks for a resolution and full-screen mode.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        s_Width = width; s_Height = height; FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>The window reports its actual size.</summary>
    public static void SetSizeFromHost(int width, int height, bool fullScreen)
    {
        s_Width = width; s_Height = height; FullScreen = fullScreen;
    }
}

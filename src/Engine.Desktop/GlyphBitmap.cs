namespace Engine.Desktop;

/// <summary>One rasterised character: coverage bytes (0 to 255) and where they sit from the pen on the baseline.</summary>
public sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage);

namespace Engine.Rendering;

/// <summary>A 2D image resource: the image file it draws and the part of it in pixels.</summary>
public sealed class Sprite : NamedObject
{
    public Sprite(string imagePath, Rect rect, string name = "")
    {
        ArgumentNullException.ThrowIfNull(imagePath);
        ImagePath = imagePath;
        Rect = rect;
        Name = name;
    }

    /// <summary>The image file, relative to the resources folder.</summary>
    public string ImagePath { get; }

    /// <summary>The part of the image the sprite shows, in pixels.</summary>
    public Rect Rect { get; }
}

namespace Engine.Desktop;

/// <summary>Saves the last frame's widgets and GUI as a PNG without a window (the headless player's screenshot).</summary>
public static class Screenshot
{
    /// <summary>
    /// Paints <see cref="Ui.DrawList"/> and <see cref="Gui.DrawList"/> at the screen's size into a PNG file.
    /// Headless layout measured text with <see cref="TextMeasure.Current"/>; texts are drawn with the installed fonts
    /// (left out, with a warning, when they are missing).
    /// </summary>
    public static void SaveHeadless(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        GlyphRasterizer? glyphs = null;
        try { glyphs = new GlyphRasterizer(FontSet.LoadDefault()); }
        catch (Exception e) when (e is IOException or InvalidDataException) { EngineLog.Warning("Texts are left out of the screenshot: " + e.Message); }
        var renderer = new SoftwareRenderer(glyphs);
        int w = Screen.Width, h = Screen.Height;
        var px = renderer.Render(w, h, DesktopHost.Background, Ui.DrawList, Gui.DrawList);
        SoftwareRenderer.SavePng(path, px, w, h);
    }
}

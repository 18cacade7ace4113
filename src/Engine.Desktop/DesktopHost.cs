using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the frame loop in a resizable Raylib window: feeds mouse and keyboard to <see cref="Input"/>, reports
/// the window's size to <see cref="Screen"/>, steps the player, then paints the widgets and the GUI over them.
/// Raylib is only touched on the calling thread, which must be the player's main thread.
/// </summary>
public static class DesktopHost
{
    /// <summary>The colour behind everything.</summary>
    public static readonly Color Background = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>Why no window can open here, or null when a display is available.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set); run under Xvfb (xvfb-run -a) or use --headless"
                : null;
        return XDisplayProbe.WhyUnreachable(display) is { } why
            ? why + "; run under Xvfb (xvfb-run -a) or use --headless"
            : null;
    }

    const int TargetFramesPerSecond = 60;

    /// <summary>
    /// Opens the window and steps frames until it is closed, the application quits or <paramref name="maxFrames"/>
    /// have run; with <paramref name="screenshotPath"/> the last frame is saved as PNG. Returns the frames run.
    /// </summary>
    /// <exception cref="InvalidOperationException">No display, or the window could not open.</exception>
    public static int Run(Player player, int? maxFrames = null, string? screenshotPath = null, int width = 1280, int height = 720, string title = "Gravelorn")
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!MainThread.IsMainThread) throw new InvalidOperationException("The window must run on the player's main thread.");
        if (maxFrames is <= 0) throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "The number of frames must be positive.");
        if (WhyNoDisplay() is { } why) throw new InvalidOperationException("Cannot open a window: " + why + ".");

        Ui.Install(player);
        FontSet? fonts = null;
        try { fonts = FontSet.LoadDefault(); }
        catch (Exception e) when (e is IOException or InvalidDataException) { EngineLog.Warning("Text is not drawn: " + e.Message); }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Cannot open a window: Raylib could not create it.");
        var previousMeasure = TextMeasure.Current;
        Action<int, int, bool> resize = (w, h, full) => s_PendingResize = (w, h, full);
        Screen.ResolutionRequested += resize;
        WindowRenderer? renderer = null;
        int frames = 0;
        try
        {
            Raylib.SetTargetFPS(TargetFramesPerSecond);
            // Half of each frame's slot may go to content operations in flight, so that a chain of short loads (the
            // boot's) completes in the frame that started it; the other half is the drawing's.
            if (player.PostedWorkWait == TimeSpan.Zero) player.PostedWorkWait = TimeSpan.FromSeconds(0.5 / TargetFramesPerSecond);
            ReadGraphicsInfo();
            if (fonts is not null) TextMeasure.Current = fonts;
            renderer = new WindowRenderer(fonts is null ? null : new GlyphRasterizer(fonts));
            while (!player.QuitRequested && (maxFrames is null || frames < maxFrames) && !Raylib.WindowShouldClose())
            {
                ApplyResize();
                Screen.SetSizeFromHost(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFullscreen());
                FeedInput();
                player.Step();
                frames++;
                bool last = player.QuitRequested || frames == maxFrames;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Rects.ToRaylib(Background));
                renderer.Draw(Ui.DrawList);
                renderer.Draw(Gui.DrawList);
                if (last && screenshotPath is not null) SaveScreen(screenshotPath);
                Raylib.EndDrawing();
            }
            if (screenshotPath is not null && frames < (maxFrames ?? int.MaxValue) && !player.QuitRequested)
                EngineLog.Warning("The window was closed before the last frame; no screenshot was saved.");
        }
        finally
        {
            Screen.ResolutionRequested -= resize;
            TextMeasure.Current = previousMeasure;
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
        return frames;
    }

    [ProcessWide("the window's size asked for and not yet applied; one window per process")]
    static (int W, int H, bool Full)? s_PendingResize;

    static void ApplyResize()
    {
        if (s_PendingResize is not { } r) return;
        s_PendingResize = null;
        if (r.Full != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!r.Full) Raylib.SetWindowSize(r.W, r.H);
    }

    static void FeedInput()
    {
        Input.MousePosition = Raylib.GetMousePosition();
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            Input.AddTyped(char.ConvertFromUtf32(ch));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) Input.AddTyped("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) Input.AddTyped("\n");
        KeyMap.Feed();
    }

    /// <summary>Reads back what the frame painted so far and writes it as PNG.</summary>
    static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) EngineLog.Error($"Could not write the screenshot '{path}'.");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    static void ReadGraphicsInfo()
    {
        SystemInfo.GraphicsDeviceType = GraphicsDeviceType.OpenGLCore;
        try
        {
            SystemInfo.GraphicsDeviceName = Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? "OpenGL";      // GL_RENDERER
            SystemInfo.GraphicsDeviceVendor = Marshal.PtrToStringAnsi(GlGetString(0x1F00)) ?? "Unknown";  // GL_VENDOR
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            SystemInfo.GraphicsDeviceName = "OpenGL";
        }
    }
}

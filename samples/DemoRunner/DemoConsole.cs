using System.Globalization;
using BuildInApp;
using Engine;

namespace DemoRunner;

/// <summary>
/// Hooks for pictures of headless runs: with DEMO_CONSOLE=1 the debug console starts open; DEMO_PRESS="PATH@FRAME;..."
/// presses the button or toggle at each path (as <see cref="Ui.Press"/> finds it) once that frame is reached.
/// </summary>
static class DemoConsole
{
    public static void OpenWhenAsked(Player player)
    {
        PressWhenAsked(player);
        if (Environment.GetEnvironmentVariable("DEMO_CONSOLE") != "1") return;
        bool opened = false;
        // Once the launch scene's console exists; the handler stays (removing it mid-phase would skip the next one).
        player.AddHandler(FramePhase.LateUpdate, () =>
        {
            if (opened || EngineObject.FindFirstObjectByType<Debugger>() is not { } console) return;
            console.Expand();
            opened = true;
        });
    }

    static void PressWhenAsked(Player player)
    {
        var presses = new List<(string Path, int Frame)>();
        foreach (var item in (Environment.GetEnvironmentVariable("DEMO_PRESS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int at = item.LastIndexOf('@');
            if (at > 0 && int.TryParse(item.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                presses.Add((item[..at], frame));
            else Console.Error.WriteLine($"[demo] DEMO_PRESS: '{item}' is not PATH@FRAME; left out");
        }
        if (presses.Count == 0) return;
        int frames = 0;
        player.AddHandler(FramePhase.LateUpdate, () =>
        {
            frames++;
            foreach (var (path, frame) in presses)
            {
                if (frame != frames) continue;
                try { if (!Ui.Press(path)) Console.Error.WriteLine($"[demo] DEMO_PRESS: {path} is hidden or disabled at frame {frame}"); }
                catch (InvalidOperationException e) { Console.Error.WriteLine("[demo] DEMO_PRESS: " + e.Message); }
            }
        });
    }
}

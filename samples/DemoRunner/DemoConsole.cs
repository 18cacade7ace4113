using BuildInApp;
using Engine;

namespace DemoRunner;

/// <summary>With DEMO_CONSOLE=1 the debug console starts open, for pictures of it from headless runs.</summary>
static class DemoConsole
{
    public static void OpenWhenAsked(Player player)
    {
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
}

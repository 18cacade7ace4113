using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>The engine's own run state, in reset order: the one list that names every room's owner.</summary>
internal static class EngineRunState
{
    // Registered as the engine is loaded, so its resets come before those of any room above it (which register
    // when their owner is first touched: untouched state has nothing to reset).
#pragma warning disable CA2255 // the engine's reset list must be in place before anything can register or start a run
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RunState.Register(nameof(Time), Time.Reset);
        RunState.Register(nameof(SceneManager), SceneManager.Reset);
        RunState.Register(nameof(EngineLog), EngineLog.ResetSubscribers);
        RunState.Register(nameof(Content), Content.StartRun);
        RunState.Register(nameof(Tween), Tween.ResetRun);
        RunState.Register(nameof(HotCodeRuntime), HotCodeRuntime.ResetMetadata);
        RunState.Register(nameof(TimerRunner), TimerRunner.ResetRun);
        RunState.Register(nameof(Ui), Ui.ResetRun);
        RunState.Register(nameof(Gui), Gui.ResetRun);
        RunState.Register(nameof(Application), Application.ResetRun);
        RunState.Register(nameof(PlayerPrefs), PlayerPrefs.ResetRun);
        RunState.Register(nameof(MainThread), MainThread.Bind);
        RunState.RegisterEnd(Application.OnPlayerStopped);
    }
}

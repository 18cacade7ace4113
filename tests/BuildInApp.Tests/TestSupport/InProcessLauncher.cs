using BuildInApp;
using Engine;

namespace BuildInApp.Tests.TestSupport;

/// <summary>
/// Runs the launcher in the test's process and keeps what it writes on the terminal's error stream (the engine's
/// warnings and errors included); the terminal, the engine's console switch and the settings in force are put back after.
/// </summary>
public static class InProcessLauncher
{
    /// <summary>
    /// Settings for a run against a game server that is not there (its version check fails and the launch screen
    /// offers a retry), with the content key <paramref name="publicKey"/> and the cache and built-in content in <paramref name="temp"/>.
    /// </summary>
    public static LauncherSettings WithoutServer(TestKit.TempFolder temp, string publicKey) => new()
    {
        GameServerUrl = "http://127.0.0.1:" + Commands.FreePort(), ContentPublicKey = publicKey, CacheFolder = temp["cache"], BuiltInFolder = temp["builtin"],
    };

    /// <summary>The exit code, and the error stream as it stood at the end; <paramref name="onStarted"/> gets the player and the stream so far.</summary>
    public static (int Code, string Errors) Run(ProgramOptions options, LauncherSettings settings, Action<Player, string>? onStarted = null)
    {
        var errors = new StringWriter();
        var before = Console.Error;
        bool toConsole = EngineLog.WriteToConsole;
        Console.SetError(errors);
        EngineLog.WriteToConsole = true;
        try { return (LauncherProgram.Run(options, settings, onStarted is null ? null : p => onStarted(p, errors.ToString())), errors.ToString()); }
        finally
        {
            Console.SetError(before);
            EngineLog.WriteToConsole = toConsole;
        }
    }
}

using BuildInApp;
using BuildInApp.Tests.TestSupport;
using TestKit;

namespace BuildInApp.Tests.boot;

/// <summary>The content key is checked beside the start; what it finds is still logged before the first frame.</summary>
public class LaunchKeyTests
{
    [Fact]
    public void A_key_that_cannot_be_read_is_logged_before_the_first_frame()
    {
        using var temp = new TempFolder();
        var settings = new LauncherSettings
        {
            GameServerUrl = "http://127.0.0.1:" + Commands.FreePort(), ContentPublicKey = "not a key at all", CacheFolder = temp["cache"], BuiltInFolder = temp["builtin"],
        };
        var error = new StringWriter();
        var before = Console.Error;
        bool toConsole = EngineLog.WriteToConsole;
        Console.SetError(error);
        EngineLog.WriteToConsole = true;
        string? atFirstFrame = null;
        try { Assert.Equal(0, LauncherProgram.Run(new ProgramOptions(true, 1, null), settings, _ => atFirstFrame = error.ToString())); }
        finally
        {
            Console.SetError(before);
            EngineLog.WriteToConsole = toConsole;
            LauncherSettings.Current = new LauncherSettings();
        }
        Assert.Contains("The content public key cannot be read (the configured public key is not an ECDSA public key", atFirstFrame);
    }
}

using BuildInApp;
using BuildInApp.Tests.TestSupport;

namespace BuildInApp.Tests.boot;

/// <summary>The launcher's exit when a run meant to reach the game code ends before it.</summary>
public class BootTrailTests
{
    [Fact]
    public void A_run_that_ends_before_the_hand_over_exits_non_zero_and_says_where_it_stopped()
    {
        using var temp = new TempFolder();
        var settings = new LauncherSettings
        {
            // A game server that is not there: the version check fails and the launch screen offers a retry.
            GameServerUrl = "http://127.0.0.1:" + Commands.FreePort(), ContentPublicKey = "unused", CacheFolder = temp["cache"], BuiltInFolder = temp["builtin"],
        };
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try { code = LauncherProgram.Run(new ProgramOptions(true, 90, null) { QuitAtHandOver = true }, settings); }
        finally
        {
            Console.SetError(before);
            LauncherSettings.Current = new LauncherSettings();
        }

        Assert.Equal(BootTrail.StoppedBeforeHandOver, code);
        Assert.Contains("the run ended before the hand-over to the game code, during the app version check (the game server's answer was not usable); "
            + "the launch screen shows the server-error tip (\"UI_Tip_ServerError\"); last error: ", error.ToString());

        // Without the option the same run is a plain run: the exit says nothing about the boot.
        Assert.Equal(0, LauncherProgram.Run(new ProgramOptions(true, 5, null), settings));

        // In agreement mode the network check passes and the boot waits for the player's consent.
        error.GetStringBuilder().Clear();
        Console.SetError(error);
        try { code = LauncherProgram.Run(new ProgramOptions(true, 120, null) { QuitAtHandOver = true }, settings with { AgreementMode = true }); }
        finally
        {
            Console.SetError(before);
            LauncherSettings.Current = new LauncherSettings();
        }
        Assert.Equal(BootTrail.StoppedBeforeHandOver, code);
        Assert.Contains("during the user agreement (not accepted yet); the launch screen shows the agreement panel (\"VisitorLogin\")", error.ToString());
    }
}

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
        // A game server that is not there: the version check fails and the launch screen offers a retry.
        var settings = InProcessLauncher.WithoutServer(temp, "unused");
        var (code, errors) = InProcessLauncher.Run(new ProgramOptions(true, 90, null) { QuitAtHandOver = true }, settings);

        Assert.Equal(BootTrail.StoppedBeforeHandOver, code);
        Assert.Contains("the run ended before the hand-over to the game code, during the app version check (the game server's answer was not usable); "
            + "the launch screen shows the server-error tip (\"UI_Tip_ServerError\"); last error: ", errors);
        Assert.Single(errors.Split('\n'), l => l.Contains("the run ended before the hand-over", StringComparison.Ordinal));

        // Without the option the same run is a plain run: the exit says nothing about the boot. Its screen takes the size asked for.
        try
        {
            Assert.Equal(0, InProcessLauncher.Run(new ProgramOptions(true, 5, null) { WindowSize = (480, 640) }, settings).Code);
            Assert.Equal((480, 640), (Screen.Width, Screen.Height));
        }
        finally { Screen.SetSizeFromHost(1280, 720, false); }

        // In agreement mode the network check passes and the boot waits for the player's consent.
        (code, errors) = InProcessLauncher.Run(new ProgramOptions(true, 120, null) { QuitAtHandOver = true }, settings with { AgreementMode = true });
        Assert.Equal(BootTrail.StoppedBeforeHandOver, code);
        Assert.Contains("during the user agreement (not accepted yet); the launch screen shows the agreement panel (\"VisitorLogin\")", errors);
    }

    [Fact]
    public void A_version_answer_without_data_is_named_as_the_step_the_boot_stopped_in()
    {
        using var temp = new TempFolder();
        using var server = new StubHttpServer { Body = """{"error":1}""" };
        var settings = InProcessLauncher.WithoutServer(temp, "unused") with { GameServerUrl = server.Url };
        var (code, errors) = InProcessLauncher.Run(new ProgramOptions(true, 90, null) { QuitAtHandOver = true }, settings);

        Assert.Equal(BootTrail.StoppedBeforeHandOver, code);
        Assert.Contains("during the app version check (the game server's answer has no \"data\"); the launch screen shows the server-error tip "
            + "(\"UI_Tip_ServerError\"); last error: the version answer was {\"error\":1}", errors);
    }
}

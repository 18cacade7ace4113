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
        var settings = InProcessLauncher.WithoutServer(temp, "not a key at all");
        string? atFirstFrame = null;
        Assert.Equal(0, InProcessLauncher.Run(new ProgramOptions(true, 1, null), settings, (_, errors) => atFirstFrame = errors).Code);
        Assert.Contains("The content public key cannot be read (the configured public key is not an ECDSA public key", atFirstFrame);
    }
}

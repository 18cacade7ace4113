using System.Globalization;

namespace BuildInApp.Tests;

/// <summary>What the launcher shows reads the same on a machine with a comma decimal or a dotted time.</summary>
public class CultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("fi-FI")]
    [InlineData("da-DK")]
    public void Sizes_and_capture_times_do_not_follow_the_machine_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal("12.50MB", AddressableUpdater.Megabytes(12.5f * 1024 * 1024));
            Assert.Equal("0.00MB", AddressableUpdater.Megabytes(0));
            Assert.Equal("05:09:08", Debugger.CaptureTime(new DateTime(2026, 3, 4, 5, 9, 8)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

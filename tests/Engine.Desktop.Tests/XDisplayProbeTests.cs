using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public class XDisplayProbeTests
{
    [Theory]
    [InlineData(":0", true, "", 0)]
    [InlineData(":99.0", true, "", 99)]
    [InlineData("unix:3", true, "unix", 3)]
    [InlineData("localhost:10.2", true, "localhost", 10)]
    [InlineData("", false, "", 0)]
    [InlineData("nothing", false, "", 0)]
    [InlineData(":x", false, "", 0)]
    [InlineData(":-1", false, "", 0)]
    [InlineData("/private/tmp/org.xquartz:0", false, "", 0)]
    public void Display_addresses_are_read_as_host_and_number(string display, bool ok, string host, int number)
    {
        Assert.Equal(ok, XDisplayProbe.TryParse(display, out var h, out var n));
        if (ok) Assert.Equal((host, number), (h, n));
    }

    [Fact]
    public void A_tcp_display_is_reachable_only_while_something_listens()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string display = "127.0.0.1:" + (port - 6000).ToString(CultureInfo.InvariantCulture);
        Assert.Null(XDisplayProbe.WhyUnreachable(display));
        listener.Stop();
        var why = XDisplayProbe.WhyUnreachable(display);
        Assert.Equal("no X server at DISPLAY=" + display + " (nothing answers on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ")", why);
    }

    [Fact]
    public void A_display_with_no_server_gives_a_reason_instead_of_a_window()
    {
        int n = Enumerable.Range(700, 200).First(i => !File.Exists("/tmp/.X11-unix/X" + i.ToString(CultureInfo.InvariantCulture)));
        string display = ":" + n.ToString(CultureInfo.InvariantCulture);
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var why = DesktopHost.WhyNoDisplay();
            if (!OperatingSystem.IsLinux()) { Assert.Null(why); return; }
            Assert.Equal("no X server at DISPLAY=" + display + " (nothing answers on /tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture)
                + "); run under Xvfb (xvfb-run -a) or use --headless", why);
            Environment.SetEnvironmentVariable("DISPLAY", "nothing");
            Assert.StartsWith("DISPLAY=nothing is not a display address", DesktopHost.WhyNoDisplay(), StringComparison.Ordinal);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", before); }
    }
}

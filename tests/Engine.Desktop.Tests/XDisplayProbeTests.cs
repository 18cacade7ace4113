/*
 * Checks how X display addresses are parsed and how an unreachable display is explained in words.
 * The tests climb from the parser, through a socket probe against a local TCP listener and an Xvfb
 * that refuses the client, to DesktopHost.WhyNoDisplay, which reads the DISPLAY variable of the
 * process. Messages are compared by their text, so rewording one in the program means changing it
 * here too. The server process, its files and DISPLAY outlive a failed assertion, so they are
 * cleaned up in finally blocks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public class XDisplayProbeTests
{
    /// <summary>
    /// The screen number after the dot is dropped, so ":99.0" gives 99, and a local display has an
    /// empty host. A path before the colon is refused even though a valid number follows. In the
    /// failing rows host and number are placeholders that are not compared.
    /// </summary>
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
    public void A_tcp_display_answers_only_while_something_listens()
    {
        // Port 0 lets the system pick a free port. TCP display n is served on port 6000 + n, so
        // port 40123 would be written as display 34123.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string display = "127.0.0.1:" + (port - 6000).ToString(CultureInfo.InvariantCulture);
        // Null means that something answered; a string is the reason why not.
        Assert.Null(XDisplayProbe.WhyNoSocket(display));
        listener.Stop();
        var why = XDisplayProbe.WhyNoSocket(display);
        Assert.Equal("no X server at DISPLAY=" + display + " (nothing answers on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ")", why);
    }

    const string k_Xvfb = "/usr/bin/Xvfb";

    /// <summary>
    /// Takes the first number from 900 to 989 that has no socket file, so it does not disturb a
    /// running server. The range stays clear of the 700 to 899 that the last test searches.
    /// </summary>
    [LinuxFact(k_Xvfb, "libX11.so.6")]
    public void A_server_that_refuses_us_is_not_a_display()
    {
        // An X server of our own whose cookie nobody has: it answers on its socket, but will not let us in.
        int n = Enumerable.Range(900, 90).First(i => !File.Exists("/tmp/.X11-unix/X" + i.ToString(CultureInfo.InvariantCulture)));
        string display = ":" + n.ToString(CultureInfo.InvariantCulture);
        string auth = Path.Combine(Path.GetTempPath(), "xprobe-" + Guid.NewGuid().ToString("N"));
        // The random cookie goes into a file that only the server is told about; the client side
        // of this test never gets it, hence the refusal.
        File.WriteAllBytes(auth, XauthEntry(n, RandomNumberGenerator.GetBytes(16)));
        using var server = Process.Start(new ProcessStartInfo(k_Xvfb, [display, "-auth", auth, "-nolisten", "tcp"])
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            // Waiting ends when the socket appears, when the server exits early or after 20
            // seconds; the assertion below tells the first case from the other two.
            var until = DateTime.UtcNow.AddSeconds(20);
            string socket = "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
            while (!File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(File.Exists(socket), "Xvfb did not start");
            Assert.Equal("the X server at DISPLAY=" + display + " does not let us open the display (not authorised: check XAUTHORITY)",
                XDisplayProbe.WhyUnreachable(display));
        }
        finally
        {
            // The server must be gone before its files are deleted, so the kill is followed by a
            // wait.
            server.Kill();
            server.WaitForExit();
            File.Delete(auth);
            // Killed, it leaves its socket and lock file behind.
            File.Delete("/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture));
            File.Delete("/tmp/.X" + n.ToString(CultureInfo.InvariantCulture) + "-lock");
        }
    }

    // One entry of an Xauthority file: a local MIT-MAGIC-COOKIE-1 for display n on this host.
    static byte[] XauthEntry(int n, byte[] cookie)
    {
        var bytes = new List<byte>();
        // Writes the length as two bytes, high byte first, then the data: the 18 characters of the
        // protocol name are preceded by 0 and 18. The order of the fields below belongs to the
        // file format.
        void Field(byte[] b) { bytes.Add((byte)(b.Length >> 8)); bytes.Add((byte)b.Length); bytes.AddRange(b); }
        bytes.AddRange(new byte[] { 0x01, 0x00 }); // family: local
        Field(Encoding.ASCII.GetBytes(Environment.MachineName));
        Field(Encoding.ASCII.GetBytes(n.ToString(CultureInfo.InvariantCulture)));
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        return [.. bytes];
    }

    [Fact]
    public void A_display_with_no_server_gives_a_reason_instead_of_a_window()
    {
        int n = Enumerable.Range(700, 200).First(i => !File.Exists("/tmp/.X11-unix/X" + i.ToString(CultureInfo.InvariantCulture)));
        string display = ":" + n.ToString(CultureInfo.InvariantCulture);
        // May be null; setting the variable back to null removes it, which restores the unset
        // state.
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var why = DesktopHost.WhyNoDisplay();
            // Away from Linux no reason is expected at all. The early return still passes through
            // finally.
            if (!OperatingSystem.IsLinux()) { Assert.Null(why); return; }
            Assert.Equal("no X server at DISPLAY=" + display + " (nothing answers on /tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture)
                + "); run under Xvfb (xvfb-run -a) or use --headless", why);
            // An address that cannot be parsed gets its own message, different from a valid
            // address where nothing answers.
            Environment.SetEnvironmentVariable("DISPLAY", "nothing");
            Assert.StartsWith("DISPLAY=nothing is not a display address", DesktopHost.WhyNoDisplay(), StringComparison.Ordinal);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", before); }
    }
}

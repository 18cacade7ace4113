using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells whether an X server answers at a <c>DISPLAY</c> address, by connecting to its socket and, where libX11
/// is installed, opening the display with it (which also checks that we are authorised): a display that names
/// no server, or one that refuses us, would otherwise take the process down inside the window library.
/// </summary>
internal static unsafe class XDisplayProbe
{
    const int k_TcpBasePort = 6000;
    const int k_OpenAttempts = 5;
    const int k_OpenRetryMs = 200;
    static readonly Lock s_Lock = new();
    // Displays opened once, with their connection kept.
    [ProcessWide("probe connections are held for the process")]
    static readonly HashSet<string> s_Opened = new(StringComparer.Ordinal);
    static readonly TimeSpan s_ConnectTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Why no X server is reachable at <paramref name="display"/>, or null when one lets us open it.</summary>
    public static string? WhyUnreachable(string display)
    {
        if (WhyNoSocket(display) is { } why) return why;
        return OpensWithXlib(display) == false
            ? "the X server at DISPLAY=" + display + " does not let us open the display (not authorised: check XAUTHORITY)"
            : null;
    }

    /// <summary>Why nothing answers on the socket of <paramref name="display"/>, or null when something does.</summary>
    internal static string? WhyNoSocket(string display)
    {
        if (!TryParse(display, out string host, out int number))
            return "DISPLAY=" + display + " is not a display address (host:number[.screen])";
        bool local = host.Length == 0 || host == "unix";
        string where = local
            ? "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture)
            : host + ":" + (k_TcpBasePort + number).ToString(CultureInfo.InvariantCulture);
        bool reached = local ? ConnectsUnix(where) : ConnectsTcp(host, k_TcpBasePort + number);
        return reached ? null : "no X server at DISPLAY=" + display + " (nothing answers on " + where + ")";
    }

    /// <summary>Whether libX11 opens the display; null when libX11 is not installed.</summary>
    static bool? OpensWithXlib(string display)
    {
        lock (s_Lock)
        {
            if (s_Opened.Contains(display)) return true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                // An X server with no clients left resets, and turns connections away meanwhile: another
                // process closing its last window can make one attempt fail, so a refusal must hold for a while.
                for (int attempt = 0; attempt < k_OpenAttempts; attempt++)
                {
                    if (attempt > 0) Thread.Sleep(k_OpenRetryMs);
                    // The connection stays open for the process: closing it could reset an idle server
                    // just as the window opens. The library stays loaded with it.
                    if (((delegate* unmanaged<nint, nint>)open)(name) != 0) { s_Opened.Add(display); return true; }
                }
                return false;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
    }

    /// <summary>Splits <c>host:number[.screen]</c>; the host may be empty, "unix", a name or an address.</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number > ushort.MaxValue - k_TcpBasePort)
            return false;
        host = display[..colon];
        // A path-like host (a launcher's socket path) is not something this probe knows how to reach.
        return !host.Contains('/', StringComparison.Ordinal);
    }

    static bool ConnectsUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(s_ConnectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException) { return false; }
    }
}

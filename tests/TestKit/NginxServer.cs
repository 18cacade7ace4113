using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>
/// nginx serving a folder on 127.0.0.1 with an ephemeral port and a temp configuration: a plain static host,
/// to show the content system needs nothing of our own server. Stopped (the process it started) on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    readonly Process m_Process;
    readonly TempFolder m_Prefix = new("gravelorn-nginx");

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? FindExecutable()
        => s_Places.FirstOrDefault(File.Exists);

    static readonly string[] s_Places = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx"];

    public NginxServer(string root)
    {
        var exe = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed");
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}";
        var p = m_Prefix.Path;
        File.WriteAllText(m_Prefix["nginx.conf"], $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{p}}/nginx.pid;
            error_log {{p}}/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{p}}/body;
              proxy_temp_path {{p}}/proxy;
              fastcgi_temp_path {{p}}/fastcgi;
              uwsgi_temp_path {{p}}/uwsgi;
              scgi_temp_path {{p}}/scgi;
              types { application/octet-stream bundle zst patch; application/json json; text/plain sig hash; }
              server {
                listen 127.0.0.1:{{port}};
                root {{Path.GetFullPath(root)}};
                location / { }
              }
            }
            """);
        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", p, "-c", m_Prefix["nginx.conf"] }) start.ArgumentList.Add(a);
        m_Process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (m_Process.HasExited)
                throw new InvalidOperationException($"nginx exited ({m_Process.ExitCode}): {m_Process.StandardError.ReadToEnd()} {ReadLog()}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (watch.Elapsed.TotalSeconds < 10) { Thread.Sleep(50); }
        }
    }

    /// <summary>The base URL of the served folder.</summary>
    public string Url { get; }

    string ReadLog() => File.Exists(m_Prefix["error.log"]) ? File.ReadAllText(m_Prefix["error.log"]) : "";

    static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited) { m_Process.Kill(); m_Process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
        m_Prefix.Dispose();
    }
}

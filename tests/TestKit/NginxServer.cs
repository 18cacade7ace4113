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
    readonly TempFolder m_Prefix = new("gravelorn-nginx");
    readonly string m_Exe;
    readonly int m_Port;
    Process m_Process;

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? FindExecutable()
        => s_Places.FirstOrDefault(File.Exists);

    static readonly string[] s_Places = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx"];

    public NginxServer(string root) : this((port, _) => $$"""
            types { application/octet-stream bundle zst patch; application/json json; text/plain sig hash; }
            server {
              listen 127.0.0.1:{{port}};
              root {{Path.GetFullPath(root)}};
              location / { }
            }
            """)
    {
    }

    NginxServer(Func<int, string, string> site, int workers = 1)
    {
        m_Exe = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed");
        m_Port = FreePort();
        Url = $"http://127.0.0.1:{m_Port}";
        var p = m_Prefix.Path;
        File.WriteAllText(m_Prefix["site.conf"], site(m_Port, p));
        File.WriteAllText(m_Prefix["nginx.conf"], $$"""
            daemon off;
            master_process {{(workers > 1 ? "on" : "off")}};
            worker_processes {{workers}};
            pid {{p}}/nginx.pid;
            error_log {{p}}/error.log warn;
            events { worker_connections 1024; }
            http {
              access_log {{p}}/access.log;
              client_body_temp_path {{p}}/body;
              proxy_temp_path {{p}}/proxy;
              fastcgi_temp_path {{p}}/fastcgi;
              uwsgi_temp_path {{p}}/uwsgi;
              scgi_temp_path {{p}}/scgi;
              include {{p}}/site.conf;
            }
            """);
        m_Process = Launch();
    }

    /// <summary>
    /// nginx with a site configuration of its own (the text of an http-block include), given the port to listen on
    /// and the server's prefix folder (for what the site keeps, such as a cache).
    /// </summary>
    public static NginxServer WithSite(Func<int, string, string> site, int workers = 1) => new(site, workers);

    /// <summary>A folder of this server's prefix, for what a site configuration keeps (a cache).</summary>
    public string this[string name] => m_Prefix[name];

    /// <summary>Stops nginx and starts it again on the same port and configuration.</summary>
    public void Restart()
    {
        Stop();
        m_Process.Dispose();
        m_Process = Launch();
    }

    Process Launch()
    {
        var start = new ProcessStartInfo(m_Exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", m_Prefix.Path, "-c", m_Prefix["nginx.conf"] }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"nginx exited ({process.ExitCode}): {process.StandardError.ReadToEnd()} {ReadLog()}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, m_Port);
                return process;
            }
            catch (SocketException) when (watch.Elapsed.TotalSeconds < 10) { Thread.Sleep(50); }
        }
    }

    void Stop()
    {
        try
        {
            if (!m_Process.HasExited) { m_Process.Kill(entireProcessTree: true); m_Process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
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
        Stop();
        m_Process.Dispose();
        m_Prefix.Dispose();
    }
}

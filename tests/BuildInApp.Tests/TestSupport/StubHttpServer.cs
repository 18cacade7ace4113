/*
 * Answers HTTP requests on a loopback port from inside the test process, so client code can be
 * tested over a real socket. The constructor starts listening and runs Loop in the background;
 * Loop hands each accepted connection to its own task, which reads a request, records it and
 * replies. Tests set Status and Body, point the client at Url, then read Paths and Requests.
 * Dispose ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BuildInApp.Tests;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with the status and body set now; counts requests.</summary>
public sealed class StubHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the chosen one back from the listener.
    /// </summary>
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource m_Stop = new();
    int m_Requests;

    public StubHttpServer()
    {
        m_Listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}";
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "";
    public int Requests => Volatile.Read(ref m_Requests);
    public List<string> Paths { get; } = new();

    async Task Loop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buf = new byte[8192];
                    int n = await stream.ReadAsync(buf);
                    var head = Encoding.ASCII.GetString(buf, 0, n);
                    // The request line is "GET /x HTTP/1.1", so the second space-separated piece
                    // is the path with its query; an empty read gives "".
                    var path = head.Split(' ').ElementAtOrDefault(1) ?? "";
                    // Recorded before the reply is written, so a client holding its answer finds
                    // its path and count here.
                    lock (Paths) Paths.Add(path);
                    Interlocked.Increment(ref m_Requests);
                    var body = Encoding.UTF8.GetBytes(Body);
                    var reply = $"HTTP/1.1 {Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                    await stream.WriteAsync(body);
                }
            });
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
    }
}

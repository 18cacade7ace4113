using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A one-shot HTTP host on 127.0.0.1 for web request tests: it reads the request, then sends <c>head</c> and whatever
/// the body writer sends; with no head it never answers.
/// </summary>
sealed class LoopbackHttpHost : IDisposable
{
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource m_Stop = new();

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

    public LoopbackHttpHost(string? head, Func<NetworkStream, CancellationToken, Task>? body = null)
    {
        m_Listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                var stream = client.GetStream();
                _ = await stream.ReadAsync(new byte[4096], m_Stop.Token);
                if (head is null) { await Task.Delay(Timeout.Infinite, m_Stop.Token); return; }
                await stream.WriteAsync(Encoding.UTF8.GetBytes(head), m_Stop.Token);
                if (body is not null) await body(stream, m_Stop.Token);
            }
            catch (Exception) { } // the test ended the host, or the client went away: nothing to report
        });
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        m_Stop.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>
/// Passes TCP connections from a port of its own on 127.0.0.1 to a target, until <see cref="Cut"/>: then every relayed
/// connection is dropped and new ones are refused, as when the machine behind it goes away.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> m_Open = new();
    readonly CancellationTokenSource m_Stop = new();
    readonly Task m_Accepting;

    public TcpRelay(string host, int port)
    {
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Accepting = AcceptAsync(host, port);
    }

    /// <summary>The relay's port on 127.0.0.1.</summary>
    public int Port { get; }

    async Task AcceptAsync(string host, int port)
    {
        try
        {
            while (true)
            {
                var inbound = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                var outbound = new TcpClient();
                try { await outbound.ConnectAsync(host, port, m_Stop.Token); }
                catch (SocketException) { inbound.Dispose(); outbound.Dispose(); continue; }
                lock (m_Open) { m_Open.Add(inbound); m_Open.Add(outbound); }
                _ = PumpAsync(inbound.GetStream(), outbound.GetStream());
                _ = PumpAsync(outbound.GetStream(), inbound.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        try { await from.CopyToAsync(to, m_Stop.Token); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>Drops every relayed connection and refuses new ones.</summary>
    public void Cut()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        lock (m_Open)
        {
            foreach (var c in m_Open) c.Dispose();
            m_Open.Clear();
        }
    }

    public void Dispose()
    {
        Cut();
        try { m_Accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        m_Stop.Dispose();
    }
}

using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public class WebRequestTests : PlayerTest
{
    /// <summary>A one-shot HTTP server on 127.0.0.1 that answers with fixed bytes, or never answers.</summary>
    sealed class TinyServer : IDisposable
    {
        readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}";

        public TinyServer(string? response)
        {
            m_Listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    using var client = await m_Listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var buf = new byte[4096];
                    _ = await stream.ReadAsync(buf);
                    if (response is null) { await Task.Delay(Timeout.Infinite); return; }
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(response));
                }
                catch (Exception) { }
            });
        }

        public void Dispose() => m_Listener.Stop();
    }

    WebRequest Wait(WebRequest request)
    {
        var host = new GameObject("host").AddComponent<Host>();
        IEnumerator Routine() { yield return request.SendWebRequest(); }
        host.StartCoroutine(Routine());
        for (int i = 0; i < 500 && !request.IsDone; i++) { Frame(0.01); Thread.Sleep(5); }
        return request;
    }

    sealed class Host : Behaviour;

    [Fact]
    public void A_success_carries_the_body_and_an_error_status_is_a_protocol_error()
    {
        using (var ok = new TinyServer("HTTP/1.1 200 OK\r\nContent-Length: 11\r\nConnection: close\r\n\r\n{\"data\":{}}"))
        using (var r = Wait(WebRequest.Get(ok.Url + "/AppInfo/GetVersion?platform=1")))
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal("{\"data\":{}}", r.Text);
            Assert.Equal(200, r.ResponseCode);
        }
        using (var bad = new TinyServer("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"))
        using (var r = Wait(WebRequest.Get(bad.Url)))
        {
            Assert.Equal(WebRequestResult.ProtocolError, r.Result);
            Assert.Contains("500", r.Error);
        }
    }

    [Fact]
    public void A_silent_server_times_out_and_a_closed_port_is_a_connection_error()
    {
        using (var silent = new TinyServer(null))
        using (var r = Wait(new Func<WebRequest>(() => { var w = WebRequest.Get(silent.Url); w.Timeout = 1; return w; })()))
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
            Assert.Equal("Request timeout", r.Error);
        }
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        using var refused = Wait(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Only_http_addresses_are_accepted(string url) => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
}

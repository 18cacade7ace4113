/*
 * Checks how the outcomes of a web request are reported: success with its body, an error status, a
 * timeout, a refused connection, and an address that is not HTTP. The answers come from a one-shot
 * LoopbackHttpHost, so each request gets a host of its own, and Wait drives the request to its
 * end.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public class WebRequestTests : WebRequestTest
{
    [Fact]
    public void A_success_carries_the_body_and_an_error_status_is_a_protocol_error()
    {
        // The Content-Length of 11 is the exact size of the body {"data":{}}; it has to change
        // along with the text.
        using (var ok = new LoopbackHttpHost("HTTP/1.1 200 OK\r\nContent-Length: 11\r\nConnection: close\r\n\r\n{\"data\":{}}"))
        using (var r = Wait(WebRequest.Get(ok.Url + "AppInfo/GetVersion?platform=1")))
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal("{\"data\":{}}", r.Text);
            Assert.Equal(200, r.ResponseCode);
        }
        using (var bad = new LoopbackHttpHost("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"))
        using (var r = Wait(WebRequest.Get(bad.Url)))
        {
            // The host did answer, so this counts as a protocol error and not a connection error,
            // and the status code appears in the message.
            Assert.Equal(WebRequestResult.ProtocolError, r.Result);
            Assert.Contains("500", r.Error);
        }
    }

    [Fact]
    public void A_silent_server_times_out_and_a_closed_port_is_a_connection_error()
    {
        // With a null head the host accepts and reads but never answers, so the 1 s timeout has to
        // end the request.
        using (var silent = new LoopbackHttpHost(null))
        using (var r = Wait(new Func<WebRequest>(() => { var w = WebRequest.Get(silent.Url); w.Timeout = 1; return w; })()))
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
            Assert.Equal("Request timeout", r.Error);
        }
        int port;
        // Port 0 lets the system pick a free port. Stopping the listener leaves nothing listening
        // there, so the connection is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        using var refused = Wait(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    /// <summary>
    /// The address is refused in Get itself, before anything is sent. The rows are two other
    /// schemes and a text that is no absolute address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Only_http_addresses_are_accepted(string url) => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
}

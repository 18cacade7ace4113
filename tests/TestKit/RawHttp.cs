using System.Net.Sockets;
using System.Text;

namespace TestKit;

/// <summary>
/// One HTTP/1.1 request written to the socket as given: the request target goes out byte for byte, where an
/// <see cref="HttpClient"/> would fold "..", "%2e%2e" and the like out of it before sending.
/// </summary>
public static class RawHttp
{
    /// <summary>Sends <paramref name="method"/> <paramref name="target"/> to the server at <paramref name="baseUrl"/>; returns the status, the header lines and the body.</summary>
    public static async Task<(int Status, string Headers, string Body)> SendAsync(string baseUrl, string target, string method = "GET",
        IEnumerable<(string Name, string Value)>? headers = null, string? body = null)
    {
        var uri = new Uri(baseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        var request = new StringBuilder().Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(uri.Authority).Append("\r\nConnection: close\r\n");
        foreach (var (name, value) in headers ?? []) request.Append(name).Append(": ").Append(value).Append("\r\n");
        var content = body is null ? [] : Encoding.UTF8.GetBytes(body);
        if (body is not null) request.Append("Content-Length: ").Append(content.Length).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request.Append("\r\n").ToString()));
        await stream.WriteAsync(content);
        using var ms = new MemoryStream();
        await stream.CopyToAsync(ms);
        var text = Encoding.UTF8.GetString(ms.ToArray());
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = end < 0 ? text : text[..end];
        var rest = end < 0 ? "" : text[(end + 4)..];
        var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)) rest = Unchunk(rest);
        return (status, head, rest);
    }

    static string Unchunk(string chunked)
    {
        var body = new StringBuilder();
        var at = 0;
        while (true)
        {
            var line = chunked.IndexOf("\r\n", at, StringComparison.Ordinal);
            if (line < 0) break;
            var size = Convert.ToInt32(chunked[at..line].Split(';')[0], 16);
            if (size == 0) break;
            body.Append(chunked, line + 2, size);
            at = line + 2 + size + 2;
        }
        return body.ToString();
    }
}

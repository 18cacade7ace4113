using System.Globalization;
using System.Net;
using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP request. Send it, then wait for it in a per-frame task (it is an <see cref="IWaitable"/>) or await
/// <see cref="Completion"/>; its result fields change only on the main thread. Only http and https addresses are
/// allowed.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    [ProcessWide("one HTTP client for the process: its connections outlive runs, and it holds nothing of one")]
    static readonly HttpClient s_Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource m_Cancel = new();
    readonly TaskCompletionSource m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool m_Sent, m_Disposed;

    WebRequest(string method, Uri url) { Method = method; Url = url; }

    /// <summary>
    /// The HTTP stack run once on a request that never leaves the machine: a client of its own asks a listener of
    /// its own on the loopback address, which answers "ok" (see <see cref="Hosting.WarmUp"/>). The shared client and
    /// its connections are not touched.
    /// </summary>
    internal static void WarmUp()
    {
        GC.KeepAlive(s_Client);
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/warm-up");
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var answer = Answer(listener, deadline.Token);
        using (var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
        using (var message = new HttpRequestMessage(HttpMethod.Get, url))
        using (var response = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).GetAwaiter().GetResult())
            _ = ReadBody(response.Content, DefaultMaxResponseBytes, deadline.Token).GetAwaiter().GetResult();
        answer.GetAwaiter().GetResult();

        static async Task Answer(System.Net.Sockets.TcpListener listener, CancellationToken cancel)
        {
            using var peer = await listener.AcceptSocketAsync(cancel).ConfigureAwait(false);
            var head = new byte[4096];
            int got = 0;
            while (got < head.Length && head.AsSpan(0, got).IndexOf("\r\n\r\n"u8) < 0)
            {
                int n = await peer.ReceiveAsync(head.AsMemory(got), cancel).ConfigureAwait(false);
                if (n == 0) break;
                got += n;
            }
            await peer.SendAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), cancel).ConfigureAwait(false);
        }
    }

    /// <summary>A GET request; <paramref name="url"/> must be an absolute http or https address.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an http or https address.", nameof(url));
        return new WebRequest("GET", uri);
    }

    public string Method { get; }
    public Uri Url { get; }

    /// <summary>Seconds before the request gives up, counted from the send to the last byte of the answer; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>What <see cref="MaxResponseBytes"/> starts at: enough for a small JSON answer.</summary>
    public const long DefaultMaxResponseBytes = 64 * 1024;

    /// <summary>
    /// The most bytes of an answer's body that the request reads; a longer answer ends the request as a
    /// <see cref="WebRequestResult.DataProcessingError"/> without its body, so a hostile host cannot fill the memory.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public WebRequestResult Result { get; private set; }
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status code of the answer; 0 without one.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer's body as text (UTF-8), or null.</summary>
    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    /// <summary>The answer's body, or null.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Completes on the main thread when the request is done.</summary>
    public Task Completion => m_Done.Task;

    /// <summary>Starts the request.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Sent) throw new InvalidOperationException("The request has been sent already.");
        m_Sent = true;
        if (Timeout > 0) m_Cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        _ = Task.Run(Run);
        return this;
    }

    async Task Run()
    {
        WebRequestResult result; string? error = null; long code = 0; byte[]? data = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            using var response = await s_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, m_Cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            data = await ReadBody(response.Content, MaxResponseBytes, m_Cancel.Token).ConfigureAwait(false);
            if (data is null) { result = WebRequestResult.DataProcessingError; error = TooLong(MaxResponseBytes); }
            else if (response.IsSuccessStatusCode) result = WebRequestResult.Success;
            else { result = WebRequestResult.ProtocolError; error = string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {code} {response.ReasonPhrase}"); }
        }
        catch (OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = m_Disposed ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            result = e.StatusCode is null ? WebRequestResult.ConnectionError : WebRequestResult.ProtocolError;
            error = e.InnerException?.Message ?? e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
        {
            result = WebRequestResult.DataProcessingError;
            error = e.Message;
        }
        MainThread.Post(() =>
        {
            ResponseCode = code; Data = data; Error = error; Result = result;
            m_Done.TrySetResult();
        });
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/> bytes (read no further than that).</summary>
    static async Task<byte[]?> ReadBody(HttpContent content, long max, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long announced && announced > max) return null;
        using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > max) return null;
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    static string TooLong(long max) => string.Create(CultureInfo.InvariantCulture, $"The answer is longer than {max} bytes");

    /// <summary>Aborts the request if it still runs and frees it.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Cancel.Cancel();
        m_Cancel.Dispose();
    }
}

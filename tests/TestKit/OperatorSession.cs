using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace TestKit;

/// <summary>
/// An operator at the release server's pages over plain HTTP: keeps the cookies by hand (they are Secure, which a
/// cookie container would not send over http to 127.0.0.1) and posts forms with the page's anti-forgery token.
/// <paramref name="headers"/> go with every request (what a proxy in front would add).
/// </summary>
public sealed partial class OperatorSession(string baseUrl, params (string Name, string Value)[] headers) : IDisposable
{
    readonly HttpClient m_Http = new(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });
    readonly Dictionary<string, string> m_Cookies = new(StringComparer.Ordinal);
    string m_Token = "";

    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>Logs in with <paramref name="password"/> (as <paramref name="name"/>, or with the shared password); returns the status of the login post (302 on success).</summary>
    public async Task<HttpStatusCode> LoginAsync(string password = ReleaseServer.Password, string name = "")
    {
        await GetAsync("/ops/login");
        var response = await PostAsync("/ops/login", ("name", name), ("secret", password));
        if (response.StatusCode == HttpStatusCode.Redirect) await GetAsync("/ops");
        return response.StatusCode;
    }

    /// <summary>Gets a page, keeping its cookies and its form token.</summary>
    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await SendAsync(new HttpRequestMessage(HttpMethod.Get, baseUrl + path));
        var body = await response.Content.ReadAsStringAsync();
        if (TokenField().Match(body) is { Success: true } m) m_Token = WebUtility.HtmlDecode(m.Groups[1].Value);
        return (response.StatusCode, body);
    }

    /// <summary>Posts a form with the current anti-forgery token (or without one).</summary>
    public async Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) => await PostAsync(path, withToken: true, fields);

    public async Task<HttpResponseMessage> PostAsync(string path, bool withToken, params (string Name, string Value)[] fields)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        if (withToken) all.Add(new("__af", m_Token));
        var response = await SendAsync(new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new FormUrlEncodedContent(all) });
        if (response.StatusCode == HttpStatusCode.Redirect && response.Headers.Location is { } to && to.OriginalString.StartsWith("/ops", StringComparison.Ordinal))
            await GetAsync(to.OriginalString);
        return response;
    }

    /// <summary>A second session holding this one's cookies and form token as they are now (a cookie kept by an attacker).</summary>
    public OperatorSession Copy(string? toBaseUrl = null)
    {
        var copy = new OperatorSession(toBaseUrl ?? baseUrl, headers) { m_Token = m_Token };
        foreach (var (name, value) in m_Cookies) copy.m_Cookies[name] = value;
        return copy;
    }

    /// <summary>The anti-forgery token of the last page.</summary>
    public string Token => m_Token;

    /// <summary>The headers of the last response.</summary>
    public HttpResponseHeaders? LastHeaders { get; private set; }

    /// <summary>Sends a request with the session's cookies, keeping those it sets.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request)
    {
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        if (m_Cookies.Count > 0) request.Headers.Add("Cookie", string.Join("; ", m_Cookies.Select(c => c.Key + "=" + c.Value)));
        var response = await m_Http.SendAsync(request);
        LastHeaders = response.Headers;
        if (response.Headers.TryGetValues("Set-Cookie", out var set))
            foreach (var line in set)
            {
                var pair = line.Split(';')[0];
                var eq = pair.IndexOf('=');
                var (name, value) = (pair[..eq], pair[(eq + 1)..]);
                if (value.Length == 0 || line.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase)) m_Cookies.Remove(name);
                else m_Cookies[name] = value;
            }
        return response;
    }

    public void Dispose() => m_Http.Dispose();
}

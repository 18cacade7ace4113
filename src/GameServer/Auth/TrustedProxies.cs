using System.Net;

namespace GameServer.Auth;

/// <summary>
/// Who is at the other end of a request. Forwarded headers (the client's address, the scheme) are read only from the
/// proxies the operator names (<c>--trusted-proxy</c>), and only the last entry, the one that proxy added; from
/// anyone else they are dropped. A request is "direct from this machine" only when it comes from a loopback
/// address that is not a named proxy and carries no forwarded header at all: a local proxy in front (named or
/// not) is never taken for the operator sitting at the machine.
/// </summary>
public sealed class TrustedProxies(IEnumerable<IPAddress> proxies)
{
    const string k_Direct = "gravelorn.direct-loopback";
    static readonly string[] s_Forwarded = ["X-Forwarded-For", "X-Forwarded-Proto", "X-Forwarded-Host", "Forwarded", "X-Real-IP"];
    readonly HashSet<IPAddress> m_Proxies = proxies.Select(Plain).ToHashSet();

    static IPAddress Plain(IPAddress ip) => ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;

    /// <summary>The middleware: applies a named proxy's headers, drops everyone else's.</summary>
    public async Task Apply(HttpContext context, Func<Task> next)
    {
        var remote = context.Connection.RemoteIpAddress is { } r ? Plain(r) : null;
        var headers = context.Request.Headers;
        var forwarded = s_Forwarded.Any(headers.ContainsKey);
        if (remote is not null && m_Proxies.Contains(remote))
        {
            if (Last(headers["X-Forwarded-For"]) is { } client && IPAddress.TryParse(client, out var ip)) context.Connection.RemoteIpAddress = ip;
            // The scheme the client used with the proxy; plain http unless the proxy says otherwise.
            if (string.Equals(Last(headers["X-Forwarded-Proto"]), "https", StringComparison.OrdinalIgnoreCase)) context.Request.Scheme = "https";
        }
        else if (remote is not null && IPAddress.IsLoopback(remote) && !forwarded) context.Items[k_Direct] = true;
        foreach (var name in s_Forwarded) headers.Remove(name);
        await next();
    }

    /// <summary>True when the request came straight from this machine, with no proxy in between.</summary>
    public static bool IsDirectLoopback(HttpContext context) => context.Items.ContainsKey(k_Direct);

    static string? Last(Microsoft.Extensions.Primitives.StringValues values)
    {
        var last = values.LastOrDefault();
        if (string.IsNullOrWhiteSpace(last)) return null;
        return last[(last.LastIndexOf(',') + 1)..].Trim();
    }
}

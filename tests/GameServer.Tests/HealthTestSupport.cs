/*
 * Builds boot reports, posts them to a test server's health endpoint and reads back the counts.
 * Report makes the entry that PostAsync wraps in a reports array, while PostRawAsync sends
 * whatever text it is given, so malformed or oversized bodies can be tried. Both return the status
 * code as a number and do not throw on a refusal; HealthAsync then asks the store directly and not
 * over HTTP.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using GameServer.Health;

namespace GameServer.Tests;

/// <summary>Boot reports as a launcher sends them, and the counts they leave.</summary>
static class HealthTestSupport
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Leaving id null gives a fresh one, so a resend has to reuse the same dictionary or pass the
    /// earlier id.
    /// </summary>
    public static Dictionary<string, object?> Report(string catalog, string outcome = "confirmed", string? failure = null, string? id = null, bool rolledBack = false)
        => new()
        {
            ["id"] = id ?? NewId(),
            ["at"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["catalog"] = catalog,
            ["outcome"] = outcome,
            ["failure"] = failure,
            ["rolledBack"] = rolledBack,
            ["handOverMs"] = 850,
            ["bytesCompressed"] = 4096,
            ["appVersion"] = 1,
        };

    public static async Task<int> PostAsync(HttpClient http, ReleaseServer server, string device, params object[] reports)
    {
        using var response = await http.PostAsJsonAsync(server.ContentUrl(device) + "/health", new { reports });
        return (int)response.StatusCode;
    }

    public static async Task<int> PostRawAsync(HttpClient http, ReleaseServer server, string device, string body, string type = "application/json", bool chunked = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ContentUrl(device) + "/health") { Content = new StringContent(body, Encoding.UTF8, type) };
        // A sender that gives no length: the server must stop reading at its cap by itself.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }

    /// <summary>The channel's summed counts per build.</summary>
    public static async Task<IReadOnlyDictionary<long, BuildHealth>> HealthAsync(ReleaseServer server, string channel = "production")
        => BuildHealth.Of(await ((IHealthStore)server.Host.Releases.State.Store).HealthAsync(1, channel, 0));

    /// <summary>
    /// Zero-padded to six digits, so 7 gives health-device-000007; the same number names the same
    /// device again.
    /// </summary>
    public static string Device(int i) => $"health-device-{i:D6}";
}

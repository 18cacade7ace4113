/*
 * Sends operator actions to the release server as HTTP requests with JSON bodies. The public
 * methods only choose the verb, path and body; SendAsync adds the address and token, makes the
 * call and turns failures into a BuildException. Changes go through DoneAsync, which takes the
 * "done" text out of the reply, while StateAsync and AuditAsync return the reply's JSON as it is.
 * SetAppInfoAsync is the one that makes two calls, reading the state before it writes.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// The release server's operator API from the command line, so a pipeline ships without a browser: every call
/// carries the operator token and answers with the server's audit line, or its reason for refusing.
/// </summary>
public sealed class ReleaseClient(string serverUrl, string token, HttpClient? http = null) : IDisposable
{
    public const string ApiPath = "/ops/api";

    /// <summary>
    /// The two-minute limit applies only to a client made here; one passed in keeps its own
    /// settings.
    /// </summary>
    readonly HttpClient m_Http = http ?? new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
    /// <summary>
    /// Tests the constructor's argument, since m_Http itself is set either way. Dispose relies on
    /// this to leave a caller's client open.
    /// </summary>
    readonly bool m_Owned = http is null;

    /// <summary>Builds, channels, platforms and app info.</summary>
    public Task<JsonElement> StateAsync(CancellationToken cancel = default) => SendAsync(HttpMethod.Get, "/state", null, cancel);

    /// <summary>Audit lines, newest first; with <paramref name="before"/>, those older than that line.</summary>
    public Task<JsonElement> AuditAsync(int count, long? before, CancellationToken cancel = default)
        => SendAsync(HttpMethod.Get, $"/audit?count={N(count)}" + (before is { } b ? "&before=" + N(b) : ""), null, cancel);

    public Task<string> CreateChannelAsync(int platform, string channel, long build, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Post, "/channels", new JsonObject { ["platform"] = platform, ["channel"] = channel, ["build"] = build }, cancel);

    public Task<string> DeleteChannelAsync(int platform, string channel, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Delete, Channel(platform, channel), null, cancel);

    public Task<string> PointAsync(int platform, string channel, long build, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Put, Channel(platform, channel) + "/current", new JsonObject { ["build"] = build }, cancel);

    public Task<string> StartRolloutAsync(int platform, string channel, long build, int percent, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Post, Channel(platform, channel) + "/rollout", new JsonObject { ["build"] = build, ["percent"] = percent }, cancel);

    /// <summary>
    /// Uses the same path as StartRolloutAsync, but with PUT and no build: the verb tells a new
    /// share from a new roll-out.
    /// </summary>
    public Task<string> SetRolloutShareAsync(int platform, string channel, int percent, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Put, Channel(platform, channel) + "/rollout", new JsonObject { ["percent"] = percent }, cancel);

    public Task<string> FinishRolloutAsync(int platform, string channel, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Post, Channel(platform, channel) + "/rollout/finish", null, cancel);

    public Task<string> StopRolloutAsync(int platform, string channel, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Post, Channel(platform, channel) + "/rollout/stop", null, cancel);

    /// <summary>Sets the channel's staged plan (steps such as "1, 5, 25, 100"); empty steps remove it.</summary>
    public Task<string> SetRolloutPlanAsync(int platform, string channel, string steps, int stepMinutes, int stepTrials, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Put, Channel(platform, channel) + "/rollout/plan", new JsonObject { ["steps"] = steps, ["stepMinutes"] = stepMinutes, ["stepTrials"] = stepTrials }, cancel);

    public Task<string> NoteAsync(long build, string note, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Put, $"/builds/{N(build)}/note", new JsonObject { ["note"] = note }, cancel);

    /// <summary>Changes the named fields of a platform's app info, starting from what the server answers now.</summary>
    public async Task<string> SetAppInfoAsync(int platform, IReadOnlyDictionary<string, JsonNode?> changes, CancellationToken cancel = default)
    {
        // The PUT below sends the whole info object, so the fields not named in the changes have
        // to be fetched first to survive.
        var state = await StateAsync(cancel);
        // JsonElement is a struct, so when no entry has this platform the result is a default
        // element of kind Undefined, not null. The next line tests the kind for that reason and
        // starts from an empty object.
        var current = state.GetProperty("appInfo").EnumerateArray().FirstOrDefault(a => a.GetProperty("platform").GetInt32() == platform);
        // A JsonElement is read-only, so its raw text is parsed again into a JsonObject that can
        // be edited.
        var info = current.ValueKind == JsonValueKind.Object ? JsonNode.Parse(current.GetProperty("info").GetRawText())!.AsObject() : new JsonObject();
        // A JsonNode can have only one parent, so a clone goes in and the caller's dictionary
        // stays usable. A null value writes a JSON null; it does not remove the field.
        foreach (var (name, value) in changes) info[name] = value?.DeepClone();
        // Set after the changes, so the body's platform matches the one in the path even if the
        // changes hold a "platform" entry.
        info["platform"] = platform;
        return await DoneAsync(HttpMethod.Put, $"/appinfo/{N(platform)}", info, cancel);
    }

    public Task<string> UseAppInfoFileAsync(int platform, CancellationToken cancel = default)
        => DoneAsync(HttpMethod.Delete, $"/appinfo/{N(platform)}", null, cancel);

    /// <summary>
    /// Escaping keeps a name with a space or slash in one path segment: platform 1 and "beta 2"
    /// give "/channels/1/beta%202".
    /// </summary>
    static string Channel(int platform, string channel) => $"/channels/{N(platform)}/{Uri.EscapeDataString(channel)}";

    /// <summary>
    /// Formats numbers for paths and queries the same way under any system culture; int arguments
    /// widen to long.
    /// </summary>
    static string N(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Relies on the reply to a change being an object with a "done" property; a JSON null there
    /// becomes an empty string.
    /// </summary>
    async Task<string> DoneAsync(HttpMethod method, string path, JsonNode? body, CancellationToken cancel)
        => (await SendAsync(method, path, body, cancel)).GetProperty("done").GetString() ?? "";

    /// <exception cref="BuildException">The server cannot be reached, refused the call (its reason is in the message) or answered something else than JSON.</exception>
    async Task<JsonElement> SendAsync(HttpMethod method, string path, JsonNode? body, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, serverUrl.TrimEnd('/') + ApiPath + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Trim());
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        try
        {
            using var response = await m_Http.SendAsync(request, cancel);
            var text = await response.Content.ReadAsStringAsync(cancel);
            JsonElement json;
            // Parsed before the status is checked, so an HTML error page or an empty body is
            // reported with its status code. The clone does not depend on the JsonDocument, so it
            // can be returned.
            try { json = JsonDocument.Parse(text).RootElement.Clone(); }
            catch (JsonException) { throw new BuildException($"the server answered {(int)response.StatusCode} without a JSON body: {(text.Length > 300 ? text[..300] + "..." : text)}"); }
            // The kind is checked first because TryGetProperty throws on anything but an object; a
            // refusal of another shape is shown as its whole text.
            if (!response.IsSuccessStatusCode)
                throw new BuildException($"the server refused ({(int)response.StatusCode}): " + (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("error", out var e) ? e.GetString() : text));
            return json;
        }
        catch (HttpRequestException e) { throw new BuildException($"cannot reach {serverUrl}: {e.Message}", e); }
    }

    public void Dispose()
    {
        if (m_Owned) m_Http.Dispose();
    }
}

/*
 * Maps the operator's JSON routes onto ReleaseService. Every route runs through Call, which checks
 * the bearer token, parses the body if there is one and turns a ReleaseRefusedException into its
 * JSON error answer. Changes are registered through Change, which wraps the text the service
 * returns as "done"; the two GET routes use Call directly. The small readers at the end fetch
 * route values and body fields and refuse by throwing that same exception, so they may only run
 * inside Call.
 */
using System.Globalization;
using System.Text.Json;
using GameServer.Auth;
using GameServer.Releases;

namespace GameServer.Ops;

/// <summary>
/// The operator's actions as JSON under "/ops/api", for build pipelines and <c>ContentBuilder release</c>: each call
/// carries the operator token (Authorization: Bearer) and goes through the same <see cref="ReleaseService"/> as the
/// page, so it is refused for the same reasons. A change answers <c>{"done": audit line}</c>, a refusal
/// <c>{"error": reason}</c> with its status.
/// </summary>
public static class OperatorApi
{
    public const string Prefix = OperatorEndpoints.Prefix + "/api";

    public static void Map(WebApplication app, ReleaseService r, OperatorAuth auth)
    {
        // The cast matters: a lambda from HttpContext to a task also fits RequestDelegate, and
        // with that overload the returned IResult would be dropped and the answer left empty.
        app.MapGet(Prefix + "/state", (Func<HttpContext, Task<IResult>>)(c => Call(c, auth, async (_, _) =>
        {
            var s = await r.State.RefreshAsync(c.RequestAborted);
            // For the app info, a saved entry wins over the one from a file, and "source" tells
            // which was taken; a platform with neither is left out. Builds and channels are sorted
            // so the output keeps a steady order.
            return Results.Json(new
            {
                revision = s.Revision,
                platforms = r.Platforms(s),
                builds = s.Builds.Values.OrderBy(b => b.Id).Select(b => new { id = b.Id, catalog = b.CatalogHash, size = b.Size, bundleCount = b.Bundles, publishedAt = b.PublishedAt, publishedBy = b.PublishedBy, note = b.Note }),
                channels = s.Channels.Values.OrderBy(ch => ch.Platform).ThenBy(ch => ch.Name, StringComparer.Ordinal)
                    .Select(ch => new { platform = ch.Platform, name = ch.Name, currentBuild = ch.CurrentBuild, nextBuild = ch.NextBuild, nextPercent = ch.NextPercent, updatedAt = ch.UpdatedAt }),
                appInfo = r.Platforms(s).Select(p => (p, saved: s.AppInfo.GetValueOrDefault(p), file: r.AppInfoFiles.Get(p).Info))
                    .Where(x => x.saved is not null || x.file is not null)
                    .Select(x => new { platform = x.p, source = x.saved is null ? "file" : "saved", info = x.saved ?? x.file }),
            });
        })));
        app.MapGet(Prefix + "/audit", (Func<HttpContext, Task<IResult>>)(c => Call(c, auth, async (_, _) =>
        {
            var q = c.Request.Query;
            // Without "count" the page's own length applies. A sign is accepted by WholeNumber, so
            // "-5" parses and is then refused by the range check below.
            var count = q.ContainsKey("count") ? WholeNumber(q["count"].ToString(), "count") : OperatorEndpoints.AuditPage;
            if (count is < 1 or > 1000) throw new ReleaseRefusedException(400, "count is 1 to 1000");
            // Null when absent. BuildNumber accepts digits only, so a signed value is refused with
            // an error that names "before".
            long? before = q.ContainsKey("before") ? BuildNumber(q["before"].ToString(), "before") : null;
            var lines = await r.State.Store.AuditAsync(count, before, c.RequestAborted);
            return Results.Json(lines.Select(a => new { id = a.Id, at = a.At, who = a.Who, what = a.What }));
        })));

        // The int constraint keeps a non-numeric platform from matching, which is what lets Route
        // parse without a check.
        const string channel = Prefix + "/channels/{platform:int}/{channel}";
        // The fields are read from left to right before the service is called, so a body lacking
        // several is refused for the first missing one.
        Change(app, "POST", Prefix + "/channels", auth, (c, who, body) => r.CreateChannelAsync(Int(body, "platform"), Str(body, "channel"), Long(body, "build"), who, c.RequestAborted));
        // The body is not used here, but Call still parses one that is sent, so malformed JSON
        // gets a 400 on this route too.
        Change(app, "DELETE", channel, auth, (c, who, _) => r.DeleteChannelAsync(Route(c), Name(c), who, c.RequestAborted));
        Change(app, "PUT", channel + "/current", auth, (c, who, body) => r.SetCurrentAsync(Route(c), Name(c), Long(body, "build"), who, c.RequestAborted));
        // POST starts a roll-out and needs both build and percent; PUT on the same path changes
        // only the share of the one there is.
        Change(app, "POST", channel + "/rollout", auth, (c, who, body) => r.StartRolloutAsync(Route(c), Name(c), Long(body, "build"), Int(body, "percent"), who, c.RequestAborted));
        Change(app, "PUT", channel + "/rollout", auth, (c, who, body) => r.SetRolloutPercentAsync(Route(c), Name(c), Int(body, "percent"), who, c.RequestAborted));
        Change(app, "POST", channel + "/rollout/finish", auth, (c, who, _) => r.FinishRolloutAsync(Route(c), Name(c), who, c.RequestAborted));
        Change(app, "POST", channel + "/rollout/stop", auth, (c, who, _) => r.StopRolloutAsync(Route(c), Name(c), who, c.RequestAborted));
        // All three fields are required, as the defaults in RolloutPlan are not applied here. The
        // steps are one text such as "1, 5, 25, 100", not a JSON array.
        Change(app, "PUT", channel + "/rollout/plan", auth, (c, who, body) => r.SetRolloutPlanAsync(Route(c), Name(c), Str(body, "steps"), Int(body, "stepMinutes"), Int(body, "stepTrials"), who, c.RequestAborted));
        Change(app, "PUT", Prefix + "/builds/{build:long}/note", auth, (c, who, body) => r.SetBuildNoteAsync(long.Parse((string)c.Request.RouteValues["build"]!, CultureInfo.InvariantCulture), Str(body, "note"), who, c.RequestAborted));
        // The app info is the whole body rather than a field in it.
        Change(app, "PUT", Prefix + "/appinfo/{platform:int}", auth, (c, who, body) =>
        {
            GameServerAppInfo info;
            // A body of JSON null deserializes to null; throwing JsonException for it leads to the
            // same 400 as a body of the wrong shape.
            try { info = body.Deserialize<GameServerAppInfo>() ?? throw new JsonException("null"); }
            catch (JsonException e) { throw new ReleaseRefusedException(400, "the app info does not read: " + e.Message); }
            // The platform of the route replaces the one in the body: a body that says 3, put to
            // /appinfo/2, is passed on as 2.
            return r.SetAppInfoAsync(info with { platform = Route(c) }, who, c.RequestAborted);
        });
        Change(app, "DELETE", Prefix + "/appinfo/{platform:int}", auth, (c, who, _) => r.UseAppInfoFileAsync(Route(c), who, c.RequestAborted));
    }

    /// <summary>
    /// Works only on routes with the {platform:int} constraint; elsewhere the value may be missing
    /// or fail to parse.
    /// </summary>
    static int Route(HttpContext c) => int.Parse((string)c.Request.RouteValues["platform"]!, CultureInfo.InvariantCulture);

    static string Name(HttpContext c) => (string)c.Request.RouteValues["channel"]!;

    /// <summary>
    /// Registers one changing route. The delegate gets the caller's name for the audit and the
    /// parsed body, and its text becomes the "done" value.
    /// </summary>
    static void Change(WebApplication app, string method, string pattern, OperatorAuth auth, Func<HttpContext, string, JsonElement, Task<string>> change)
        => app.MapMethods(pattern, [method], (Func<HttpContext, Task<IResult>>)(c => Call(c, auth, async (who, body) => Results.Json(new { done = await change(c, who, body) }))));

    /// <summary>
    /// The token is checked before the body is read, so a caller without a valid one costs no
    /// parsing. Only ReleaseRefusedException is turned into an answer here; other exceptions pass
    /// on to the host.
    /// </summary>
    static async Task<IResult> Call(HttpContext c, OperatorAuth auth, Func<string, JsonElement, Task<IResult>> work)
    {
        var (name, status, problem) = await auth.CheckBearerAsync(c);
        if (name is null) return Results.Json(new { error = problem }, statusCode: status);
        try
        {
            JsonElement body = default;
            // A chunked body has no Content-Length, hence the look at Transfer-Encoding. Without a
            // body the element stays Undefined, which Field then refuses as a missing field.
            if (c.Request.ContentLength is > 0 || c.Request.Headers.TransferEncoding.Count > 0)
            {
                // Clone makes the element independent of the JsonDocument it was parsed from.
                try { body = (await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted)).RootElement.Clone(); }
                catch (JsonException e) { throw new ReleaseRefusedException(400, "the request body is not JSON: " + e.Message); }
            }
            return await work(OperatorAuth.WhoByToken(c, name, "api"), body);
        }
        catch (ReleaseRefusedException e) { return Results.Json(new { error = e.Message }, statusCode: e.Status); }
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. Names
    /// match by exact case: "Platform" does not serve for "platform".
    /// </summary>
    static JsonElement Field(JsonElement body, string name)
        => body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) ? v : throw new ReleaseRefusedException(400, $"the request needs \"{name}\"");

    /// <summary>
    /// An empty text passes; null and numbers are refused.
    /// </summary>
    static string Str(JsonElement body, string name)
        => Field(body, name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new ReleaseRefusedException(400, $"\"{name}\" must be a text");

    /// <summary>
    /// The number must be written as one: 5 passes, while "5", 5.5 and values beyond 32 bits are
    /// refused. The kind test comes first since TryGetInt32 throws on other kinds.
    /// </summary>
    static int Int(JsonElement body, string name)
        => Field(body, name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out var n) ? n : throw new ReleaseRefusedException(400, $"{name} must be a whole number");

    /// <summary>
    /// Zero passes here and negatives do not; whether the build exists is not checked at this
    /// point.
    /// </summary>
    static long Long(JsonElement body, string name)
        => Field(body, name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt64(out var n) && n >= 0 ? n : throw new ReleaseRefusedException(400, $"{name} must be a build number");

    /// <summary>A whole number from a form or query, or the refusal that names the field.</summary>
    public static int WholeNumber(string text, string name)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new ReleaseRefusedException(400, $"{name} must be a whole number");

    /// <summary>A build number from a form or query, or the refusal that names the field.</summary>
    public static long BuildNumber(string text, string name)
        => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ReleaseRefusedException(400, $"{name} must be a build number");
}

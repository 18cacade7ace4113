using System.Globalization;
using System.Reflection;
using GameServer.Auth;
using GameServer.Releases;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace GameServer.Ops;

/// <summary>
/// The operator's routes under "/ops": the pages and their forms (cookie login and anti-forgery token on every
/// post), and "/ops/api/builds", where <c>ContentBuilder publish</c> uploads a build with the operator token.
/// Nothing here changes anything without a login.
/// </summary>
public static class OperatorEndpoints
{
    public const string Prefix = "/ops";
    public const string PublishPath = ReleasePaths.PublishPath;

    public static void Map(WebApplication app, ReleaseService releases, OperatorAuth auth, AppInfoStore files, ServerLog log)
    {
        var css = ReadCss();
        app.MapGet(Prefix + "/ops.css", () => Results.Text(css, "text/css; charset=utf-8"));

        app.MapGet(Prefix + "/login", (HttpContext c) => Html(c, OperatorPages.Login(OperatorAuth.FormToken(c), auth.Configured ? null : "No operator password is set on this server, so nobody can log in.")));
        app.MapPost(Prefix + "/login", async (HttpContext c) =>
        {
            if (!await OperatorAuth.FormIsGenuineAsync(c)) return Html(c, OperatorPages.Login(OperatorAuth.FormToken(c), FormNotGenuine), 400);
            var form = await c.Request.ReadFormAsync();
            var (status, problem) = await auth.LoginAsync(c, form["secret"].ToString());
            return problem is null ? Results.Redirect(Prefix, permanent: false) : Html(c, OperatorPages.Login(OperatorAuth.FormToken(c), problem), status);
        });

        app.MapGet(Prefix, async (HttpContext c) =>
        {
            if (!LoggedIn(c)) return Results.Redirect(Prefix + "/login");
            return Html(c, await Dashboard(c, releases, files, c.Request.Query.ContainsKey("done"), null));
        });

        Post(app, "/logout", releases, files, (c, _) => auth.LogOutAsync(c), toLogin: true);
        Post(app, "/channel/current", releases, files, async (c, f) =>
        {
            await releases.SetCurrentAsync(Int(f, "platform"), Text(f, "channel"), Long(f, "build"), OperatorAuth.Who(c, "page"), c.RequestAborted);
        });
        Post(app, "/channel/rollout", releases, files, async (c, f) =>
        {
            await releases.StartRolloutAsync(Int(f, "platform"), Text(f, "channel"), Long(f, "build"), Int(f, "percent"), OperatorAuth.Who(c, "page"), c.RequestAborted);
        });
        Post(app, "/channel/percent", releases, files, async (c, f) =>
        {
            await releases.SetRolloutPercentAsync(Int(f, "platform"), Text(f, "channel"), Int(f, "percent"), OperatorAuth.Who(c, "page"), c.RequestAborted);
        });
        Post(app, "/channel/finish", releases, files, async (c, f) =>
        {
            await releases.FinishRolloutAsync(Int(f, "platform"), Text(f, "channel"), OperatorAuth.Who(c, "page"), c.RequestAborted);
        });
        Post(app, "/channel/stop", releases, files, async (c, f) =>
        {
            await releases.StopRolloutAsync(Int(f, "platform"), Text(f, "channel"), OperatorAuth.Who(c, "page"), c.RequestAborted);
        });
        Post(app, "/appinfo", releases, files, async (c, f) =>
        {
            var info = new GameServerAppInfo
            {
                platform = Int(f, "platform"),
                version_code = Int(f, "version_code"),
                version_name = f["version_name"].ToString(),
                force_update = f["force_update"].ToString() == "1" ? 1 : 0,
                region = f["region"].ToString(),
                file_url = f["file_url"].ToString(),
                isServerDown = f["isServerDown"].ToString() == "true",
                isTestOver = f["isTestOver"].ToString() == "true",
            };
            await releases.SetAppInfoAsync(info, OperatorAuth.Who(c, "page"), c.RequestAborted);
        });

        app.MapPost(PublishPath, async (HttpContext c) =>
        {
            if (await auth.CheckBearerAsync(c) is { } refused) return Results.Json(new { error = refused.Problem }, statusCode: refused.Status);
            if (c.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = releases.MaxUploadBytes;
            if (c.Request.ContentLength is { } length && length > releases.MaxUploadBytes)
                return Results.Json(new { error = $"the upload is larger than this server's limit of {BuildLibrary.Mb(releases.MaxUploadBytes)}" }, statusCode: 413);
            try
            {
                var (build, added) = await releases.PublishAsync(c.Request.Body, OperatorAuth.Who(c, "publish"), c.RequestAborted);
                log.Info(added ? $"accepted build {build.Id} (catalog {build.CatalogHash})" : $"build {build.Id} was published before (catalog {build.CatalogHash})");
                return Results.Json(new { build = build.Id, catalog = build.CatalogHash, added }, statusCode: added ? 201 : 200);
            }
            catch (ReleaseRefusedException e)
            {
                log.Warning("publish refused: " + e.Message);
                return Results.Json(new { error = e.Message }, statusCode: e.Status);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == 413)
            {
                return Results.Json(new { error = $"the upload is larger than this server's limit of {BuildLibrary.Mb(releases.MaxUploadBytes)}" }, statusCode: 413);
            }
        });
    }

    const string FormNotGenuine = "The form's anti-forgery token is missing or does not match; reload the page and try again.";

    static bool LoggedIn(HttpContext c) => c.User.Identity?.IsAuthenticated == true;

    /// <summary>A form post: refused without a login or a valid anti-forgery token; then the change, and back to the page.</summary>
    static void Post(WebApplication app, string path, ReleaseService releases, AppInfoStore files, Func<HttpContext, IFormCollection, Task> change, bool toLogin = false)
    {
        app.MapPost(Prefix + path, async (HttpContext c) =>
        {
            if (!LoggedIn(c)) return Results.Text("Log in first: " + Prefix + "/login", "text/plain; charset=utf-8", statusCode: 401);
            if (!await OperatorAuth.FormIsGenuineAsync(c)) return Results.Text(FormNotGenuine, "text/plain; charset=utf-8", statusCode: 400);
            var form = await c.Request.ReadFormAsync();
            try
            {
                await change(c, form);
                // The page then shows the change as the audit list words it; nothing from the address bar is echoed.
                return Results.Redirect(toLogin ? Prefix + "/login" : Prefix + "?done");
            }
            catch (ReleaseRefusedException e)
            {
                return Html(c, await Dashboard(c, releases, files, false, e.Message), e.Status);
            }
        });
    }

    static async Task<string> Dashboard(HttpContext c, ReleaseService releases, AppInfoStore files, bool done, string? problem)
    {
        var snapshot = await releases.State.RefreshAsync(c.RequestAborted);
        var audit = await releases.State.Store.AuditAsync(50, c.RequestAborted);
        var note = done && audit.Count > 0 ? "Done: " + audit[0].What : null;
        return OperatorPages.Dashboard(snapshot, audit, p => files.Get(p).Info, OperatorAuth.FormToken(c), note, problem);
    }

    static IResult Html(HttpContext c, string html, int status = 200)
    {
        c.Response.Headers.CacheControl = "no-store";
        c.Response.Headers["Content-Security-Policy"] = "default-src 'self'; form-action 'self'; frame-ancestors 'none'";
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    static string Text(IFormCollection f, string name) => f[name].ToString().Trim();

    static int Int(IFormCollection f, string name)
        => int.TryParse(Text(f, name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new ReleaseRefusedException(400, $"{name} must be a whole number");

    static long Long(IFormCollection f, string name)
        => long.TryParse(Text(f, name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ReleaseRefusedException(400, $"{name} must be a build number");

    static string ReadCss()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("ops.css") ?? throw new InvalidOperationException("the page style is not in the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

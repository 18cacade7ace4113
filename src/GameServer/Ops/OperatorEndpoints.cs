/*
 * Maps the operator's web routes: the login page, the dashboard, the form posts that change
 * releases, and the build upload. Map runs once at start and registers each route; nearly all form
 * posts go through Post, which checks login and token, refreshes the state, may ask a question,
 * runs the change and redirects. A ReleaseRefusedException thrown along that path becomes a
 * dashboard with the reason on it. The upload route takes a bearer token instead of the cookie and
 * answers in JSON. The pages' HTML comes from OperatorPages; the state lives in the ReleaseService
 * passed in.
 */
using System.Globalization;
using System.Reflection;
using GameServer.Auth;
using GameServer.Releases;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace GameServer.Ops;

/// <summary>
/// The operator's routes under "/ops": the pages and their forms (cookie login and anti-forgery token on every
/// post), "/ops/api/builds", where <c>ContentBuilder publish</c> uploads a build with the operator token, and the
/// rest of the API (<see cref="OperatorApi"/>). Nothing here changes anything without a login or a token.
/// </summary>
public static class OperatorEndpoints
{
    /// <summary>
    /// OperatorPages writes "/ops" literally in its links and form actions, so a change here must
    /// be made there as well.
    /// </summary>
    public const string Prefix = "/ops";
    public const string PublishPath = ReleasePaths.PublishPath;

    public static void Map(WebApplication app, ReleaseService releases, OperatorAuth auth, ServerLog log)
    {
        // Read once while the routes are mapped, so a missing style resource stops the start
        // instead of failing a later request.
        var css = ReadCss();
        app.MapGet(Prefix + "/ops.css", () => Results.Text(css, "text/css; charset=utf-8"));

        // With no password configured the page still opens, with that fact as its problem text, so
        // the operator learns why a login cannot work.
        app.MapGet(Prefix + "/login", (HttpContext c) => Html(c, OperatorPages.Login(OperatorAuth.FormToken(c), auth.Named, auth.Configured ? null : "No operator password is set on this server, so nobody can log in.")));
        app.MapPost(Prefix + "/login", async (HttpContext c) =>
        {
            // The token is checked before the name and password are read, so a forged post never
            // reaches LoginAsync.
            if (!await OperatorAuth.FormIsGenuineAsync(c)) return Html(c, OperatorPages.Login(OperatorAuth.FormToken(c), auth.Named, FormNotGenuine), 400);
            var form = await c.Request.ReadFormAsync();
            var (status, problem) = await auth.LoginAsync(c, form["name"].ToString(), form["secret"].ToString());
            // A null problem means the login worked. Otherwise the login page returns with the
            // status LoginAsync chose.
            return problem is null ? Results.Redirect(Prefix, permanent: false) : Html(c, OperatorPages.Login(OperatorAuth.FormToken(c), auth.Named, problem), status);
        });

        app.MapGet(Prefix, async (HttpContext c) =>
        {
            if (!LoggedIn(c)) return Results.Redirect(Prefix + "/login");
            // NumberStyles.None takes digits only. "120" pages back from audit id 120, while "-5",
            // "+5", an empty value or a number too large for a long gives null and so the newest
            // page.
            long? before = long.TryParse(c.Request.Query["before"], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;
            return Html(c, await Dashboard(c, releases, c.Request.Query.ContainsKey("done"), null, null, before));
        });

        // Logging out uses no form fields, but still passes the login and token checks in Post. It
        // returns to the login page because the dashboard would only redirect there.
        Post(app, "/logout", releases, (c, _) => auth.LogOutAsync(c), toLogin: true);
        Post(app, "/channel/create", releases, (c, f) => releases.CreateChannelAsync(Int(f, "platform"), Text(f, "channel"), Long(f, "build"), Who(c), c.RequestAborted));
        Post(app, "/channel/delete", releases, (c, f) => releases.DeleteChannelAsync(Int(f, "platform"), Text(f, "channel"), Who(c), c.RequestAborted),
            f => $"Delete the channel {Text(f, "channel")} (platform {Text(f, "platform")})? Its devices then get no build from it.");
        // The question is asked only for a roll-back. An unknown channel or a move that is no
        // roll-back yields null, and SetCurrentAsync then runs at once and decides for itself.
        Post(app, "/channel/current", releases, (c, f) => releases.SetCurrentAsync(Int(f, "platform"), Text(f, "channel"), Long(f, "build"), Who(c), c.RequestAborted),
            f => releases.State.Current.Channel(Int(f, "platform"), Text(f, "channel")) is { } ch && ReleaseService.IsRollBack(ch, Long(f, "build"))
                ? $"Roll back {ch.Name} (platform {N(ch.Platform)}) to build {Text(f, "build")}? Every device on it goes back to that build" + (ch.RollingOut ? ", and the running roll-out ends." : ".")
                : null);
        Post(app, "/channel/rollout", releases, (c, f) => releases.StartRolloutAsync(Int(f, "platform"), Text(f, "channel"), Long(f, "build"), Int(f, "percent"), Who(c), c.RequestAborted));
        Post(app, "/channel/percent", releases, (c, f) => releases.SetRolloutPercentAsync(Int(f, "platform"), Text(f, "channel"), Int(f, "percent"), Who(c), c.RequestAborted));
        // The pattern matches only a channel with a roll-out running. Without one there is no
        // build to name in the question, so the post goes straight to FinishRolloutAsync.
        Post(app, "/channel/finish", releases, (c, f) => releases.FinishRolloutAsync(Int(f, "platform"), Text(f, "channel"), Who(c), c.RequestAborted),
            f => releases.State.Current.Channel(Int(f, "platform"), Text(f, "channel")) is { NextBuild: { } next } ch
                ? $"Finish the roll-out? Every device on {ch.Name} (platform {N(ch.Platform)}) then gets build {N(next)}."
                : null);
        Post(app, "/channel/stop", releases, (c, f) => releases.StopRolloutAsync(Int(f, "platform"), Text(f, "channel"), Who(c), c.RequestAborted));
        Post(app, "/channel/health-rule", releases, (c, f) => releases.SetHealthRuleAsync(Int(f, "platform"), Text(f, "channel"), Int(f, "minTrials"), Margin(f), Who(c), c.RequestAborted));
        Post(app, "/channel/rollout-plan", releases, (c, f) => releases.SetRolloutPlanAsync(Int(f, "platform"), Text(f, "channel"), f["steps"].ToString(), Int(f, "stepMinutes"), Int(f, "stepTrials"), Who(c), c.RequestAborted));
        Post(app, "/build/note", releases, (c, f) => releases.SetBuildNoteAsync(Long(f, "build"), f["note"].ToString(), Who(c), c.RequestAborted));
        // A browser leaves an unticked checkbox out of the post, and a missing field reads as an
        // empty string. An absent force_update therefore becomes 0, and absent isServerDown and
        // isTestOver become false.
        Post(app, "/appinfo", releases, (c, f) => releases.SetAppInfoAsync(new GameServerAppInfo
        {
            platform = Int(f, "platform"),
            version_code = Int(f, "version_code"),
            version_name = f["version_name"].ToString(),
            force_update = f["force_update"].ToString() == "1" ? 1 : 0,
            region = f["region"].ToString(),
            file_url = f["file_url"].ToString(),
            isServerDown = f["isServerDown"].ToString() == "true",
            isTestOver = f["isTestOver"].ToString() == "true",
        }, Who(c), c.RequestAborted));
        Post(app, "/appinfo/file", releases, (c, f) => releases.UseAppInfoFileAsync(Int(f, "platform"), Who(c), c.RequestAborted));

        OperatorApi.Map(app, releases, auth);

        app.MapPost(PublishPath, async (HttpContext c) =>
        {
            // The token is checked before the body is touched, so a refused caller's upload is not
            // processed.
            var (name, refusedStatus, refused) = await auth.CheckBearerAsync(c);
            if (name is null) return Results.Json(new { error = refused }, statusCode: refusedStatus);
            // The limit can be set only until reading of the body begins, after which the feature
            // is read-only. This must therefore stay ahead of PublishAsync.
            if (c.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = releases.MaxUploadBytes;
            // Refuses a declared length over the limit without reading the body; a length equal to
            // the limit passes. A chunked upload declares no length, skips this test and is held
            // by the request limit while it is read.
            if (c.Request.ContentLength is { } length && length > releases.MaxUploadBytes)
                return Results.Json(new { error = $"the upload is larger than this server's limit of {BuildLibrary.Mb(releases.MaxUploadBytes)}" }, statusCode: 413);
            try
            {
                // Publishing a build that is already there is no error: added is then false and
                // the answer is 200 instead of 201, so a repeated upload can be told from a new
                // one.
                var (build, added) = await releases.PublishAsync(c.Request.Body, OperatorAuth.WhoByToken(c, name, "publish"), c.RequestAborted);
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
                // Reached when the body outgrows the limit during reading, and worded like the
                // check on the declared length so that both cases look the same to the uploader.
                return Results.Json(new { error = $"the upload is larger than this server's limit of {BuildLibrary.Mb(releases.MaxUploadBytes)}" }, statusCode: 413);
            }
        });
    }

    const string FormNotGenuine = "The form's anti-forgery token is missing or does not match; reload the page and try again.";

    static bool LoggedIn(HttpContext c) => c.User.Identity?.IsAuthenticated == true;

    static string Who(HttpContext c) => OperatorAuth.Who(c, "page");

    /// <summary>
    /// Accepts digits with a decimal point in the invariant culture, so "2.5" is 2.5 on any server
    /// locale. "2,5", "-1", "1e3" and an empty field are refused. The exception is raised while the
    /// change's arguments are built, inside the try in Post, so the operator sees it on the
    /// dashboard.
    /// </summary>
    static double Margin(IFormCollection f)
        => double.TryParse(Text(f, "margin"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) ? m
            : throw new ReleaseRefusedException(400, "the margin must be a number of percentage points");

    /// <summary>
    /// A form post: refused without a login or a valid anti-forgery token; then the change, and back to the page. A
    /// change that <paramref name="confirm"/> words a question for is asked first, on a page of its own. A refused
    /// change shows the page again with the reason and the form as it was sent.
    /// </summary>
    static void Post(WebApplication app, string path, ReleaseService releases, Func<HttpContext, IFormCollection, Task> change,
        Func<IFormCollection, string?>? confirm = null, bool toLogin = false)
    {
        app.MapPost(Prefix + path, async (HttpContext c) =>
        {
            // Answers 401 in plain text instead of redirecting, because a redirect would silently
            // drop the submitted form.
            if (!LoggedIn(c)) return Results.Text("Log in first: " + Prefix + "/login", "text/plain; charset=utf-8", statusCode: 401);
            if (!await OperatorAuth.FormIsGenuineAsync(c)) return Results.Text(FormNotGenuine, "text/plain; charset=utf-8", statusCode: 400);
            var form = await c.Request.ReadFormAsync();
            try
            {
                // The confirm functions read State.Current, so the state is refreshed first;
                // otherwise the question could describe a channel as it was before another change.
                await releases.State.RefreshAsync(c.RequestAborted);
                // A roll-back takes two posts: the first has no "confirmed" and gets the question
                // page, the second carries "yes" and skips this branch. Changes without a confirm
                // function, or whose function returns null, continue in the first post.
                if (form["confirmed"].ToString() != "yes" && confirm?.Invoke(form) is { } question)
                    return Html(c, OperatorPages.Confirm(question, Prefix + path, form, OperatorAuth.FormToken(c)));
                await change(c, form);
                // The page then shows the change as the audit list words it; nothing from the address bar is echoed.
                return Results.Redirect(toLogin ? Prefix + "/login" : Prefix + "?done");
            }
            catch (ReleaseRefusedException e)
            {
                return Html(c, await Dashboard(c, releases, false, e.Message, form), e.Status);
            }
        });
    }

    static async Task<string> Dashboard(HttpContext c, ReleaseService releases, bool done, string? problem, IFormCollection? sent, long? auditBefore = null)
    {
        var snapshot = await releases.State.RefreshAsync(c.RequestAborted);
        // Asks for one record more than a page holds. If 51 come back, 50 are shown and the extra
        // one only proves that an older page exists.
        var audit = await releases.State.Store.AuditAsync(AuditPage + 1, auditBefore, c.RequestAborted);
        // The text comes from the first audit record, not from the query, so "?done" cannot inject
        // wording. On an older page that record is not the latest change, hence the auditBefore
        // test.
        var note = done && audit.Count > 0 && auditBefore is null ? "Done: " + audit[0].What : null;
        var token = OperatorAuth.FormToken(c);
        var health = await HealthSection.RenderAsync(snapshot, releases.State.Store as Health.IHealthStore, token, releases.Time.GetUtcNow(), c.RequestAborted);
        var view = new OperatorPages.View(snapshot, releases.Platforms(snapshot), p => releases.AppInfoFiles.Get(p).Info, c.User.Identity?.Name ?? OperatorAuth.Name,
            token, note, problem, sent, audit.Take(AuditPage).ToList(), audit.Count > AuditPage, auditBefore, health);
        return OperatorPages.Dashboard(view);
    }

    /// <summary>Audit lines per page.</summary>
    public const int AuditPage = 50;

    /// <summary>
    /// The policy admits styles and scripts only from this server's own address, so inline ones in
    /// a page would be blocked; that is why the style sheet has its own route. "no-store" keeps
    /// pages holding form tokens and state out of caches.
    /// </summary>
    static IResult Html(HttpContext c, string html, int status = 200)
    {
        c.Response.Headers.CacheControl = "no-store";
        c.Response.Headers["Content-Security-Policy"] = "default-src 'self'; form-action 'self'; frame-ancestors 'none'";
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// A missing field gives an empty string, not null, so the callers need no null test.
    /// </summary>
    static string Text(IFormCollection f, string name) => f[name].ToString().Trim();

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    static int Int(IFormCollection f, string name) => OperatorApi.WholeNumber(Text(f, name), name);

    static long Long(IFormCollection f, string name) => OperatorApi.BuildNumber(Text(f, name), name);

    static string ReadCss()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("ops.css") ?? throw new InvalidOperationException("the page style is not in the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

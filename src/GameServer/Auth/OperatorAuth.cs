using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;

namespace GameServer.Auth;

/// <summary>
/// The operator's login: a secret set by the operator (held hashed), a cookie after login (HttpOnly, SameSite
/// strict, Secure), anti-forgery tokens on every form, and a bearer token of the same secret for publishing. Failed
/// attempts from an address are slowed down by <see cref="LoginThrottle"/>, and at most
/// <paramref name="concurrentChecks"/> password checks (each a PBKDF2 run of a few hundred ms) run at once: the
/// rest wait for a turn without holding a thread, and are told to come back when none comes soon, so guessing
/// never takes the threads that answer devices. A session ends at log-out (on every instance sharing the cookie
/// keys, and across restarts) and when the server runs with another secret.
/// </summary>
public sealed class OperatorAuth(OperatorSecret? secret, LoginThrottle throttle, ServerLog log, int concurrentChecks, string keyFolder) : IDisposable
{
    public const string CookieName = "gravelorn_ops";
    public const string AntiforgeryField = "__af";
    public const string Name = "operator";
    const string k_StampClaim = "gravelorn:secret";
    const string k_SessionClaim = "gravelorn:session";
    static readonly TimeSpan s_SessionLife = TimeSpan.FromHours(8);
    static readonly TimeSpan s_TurnWait = TimeSpan.FromSeconds(3);
    readonly SemaphoreSlim m_Checks = new(Math.Max(1, concurrentChecks), Math.Max(1, concurrentChecks));
    readonly string m_Ended = Path.Combine(keyFolder, "ended-sessions");

    public bool Configured => secret is not null;

    /// <summary>How many password checks may run at once by default: a quarter of the cores, 1 to 4.</summary>
    public static int DefaultConcurrentChecks => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// Registers cookie authentication, anti-forgery and the cookie keys (kept in the key folder, so instances
    /// sharing it accept each other's cookies and see each other's log-outs). Cookies are Secure whenever the page
    /// comes over https; over plain http the pages answer this machine only (see <see cref="RefuseRemotePlainHttp"/>).
    /// </summary>
    public void AddServices(IServiceCollection services)
    {
        const CookieSecurePolicy policy = CookieSecurePolicy.SameAsRequest;
        // The keys sign the login cookie: only the server's own user may read them.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(m_Ended);
        else
        {
            Directory.CreateDirectory(keyFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.CreateDirectory(m_Ended, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        PruneEnded();
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(keyFolder)).SetApplicationName("Gravelorn.GameServer");
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = policy;
            o.Cookie.Path = "/ops";
            o.ExpireTimeSpan = s_SessionLife;
            o.SlidingExpiration = true;
            o.Events.OnValidatePrincipal = async c =>
            {
                if (SessionHolds(c.Principal)) return;
                c.RejectPrincipal();
                await c.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            };
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = CookieName + "_af";
            o.Cookie.SecurePolicy = policy;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.Path = "/ops";
            o.FormFieldName = AntiforgeryField;
        });
    }

    /// <summary>
    /// Over plain http the operator's password, token and cookie would cross the network in the clear, so the
    /// pages and the publish endpoint then serve only a client on this machine with no proxy in between (a named
    /// https proxy in front, forwarding the scheme, serves everyone else).
    /// </summary>
    public static async Task RefuseRemotePlainHttp(HttpContext context, Func<Task> next)
    {
        if (context.Request.Path.StartsWithSegments("/ops") && !context.Request.IsHttps && !TrustedProxies.IsDirectLoopback(context))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await context.Response.WriteAsync("The operator pages need https unless reached directly from this machine.");
            return;
        }
        await next();
    }

    static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Who made a change, for the audit list.</summary>
    public static string Who(HttpContext c, string how) => $"{c.User.Identity?.Name ?? Name} ({how}, {Address(c)})";

    /// <summary>Checks a login attempt; on success signs the operator in. Returns null, or the text the login page shows.</summary>
    public async Task<(int Status, string? Problem)> LoginAsync(HttpContext context, string attempt)
    {
        if (secret is null) return (503, "No operator password is set on this server, so nobody can log in.");
        var address = Address(context);
        switch (await CheckAsync(context, address, attempt))
        {
            case Check.Wait: return (429, $"Too many failed logins; try again in {RetryAfter(context)} s.");
            case Check.Busy: return (503, $"Too many logins at once; try again in {RetryAfter(context)} s.");
            case Check.Wrong:
                log.Warning($"operator login refused from {address}");
                return (401, "Wrong password.");
        }
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.Name, Name), new Claim(k_StampClaim, secret.Stamp), new Claim(k_SessionClaim, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)))],
            CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        log.Info($"operator logged in from {address}");
        return (200, null);
    }

    /// <summary>Ends the session of the request's cookie for good, then drops the cookie.</summary>
    public async Task LogOutAsync(HttpContext context)
    {
        if (context.User.FindFirst(k_SessionClaim)?.Value is { } session && IsSessionId(session))
            await File.WriteAllTextAsync(Path.Combine(m_Ended, session), "", context.RequestAborted);
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
    }

    /// <summary>Checks "Authorization: Bearer &lt;secret&gt;"; null when it holds, or the status and text of the refusal.</summary>
    public async Task<(int Status, string Problem)?> CheckBearerAsync(HttpContext context)
    {
        if (secret is null) return (503, "no operator password or token is set on this server, so nothing can be published");
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return (401, "publishing needs the operator token (Authorization: Bearer)");
        var address = Address(context);
        switch (await CheckAsync(context, address, header["Bearer ".Length..].Trim()))
        {
            case Check.Wait: return (429, $"too many failed attempts from this address; try again in {RetryAfter(context)} s");
            case Check.Busy: return (503, $"too many token checks at once; try again in {RetryAfter(context)} s");
            case Check.Wrong:
                log.Warning($"publish with a wrong token refused from {address}");
                return (401, "the operator token is wrong");
        }
        return null;
    }

    enum Check { Right, Wrong, Wait, Busy }

    /// <summary>The throttle, then a turn among the concurrent checks, then the check; a refusal sets Retry-After.</summary>
    async Task<Check> CheckAsync(HttpContext context, string address, string attempt)
    {
        var wait = throttle.TryAttempt(address);
        if (wait > TimeSpan.Zero)
        {
            SetRetryAfter(context, wait);
            return Check.Wait;
        }
        if (!await m_Checks.WaitAsync(s_TurnWait, context.RequestAborted))
        {
            SetRetryAfter(context, TimeSpan.FromSeconds(1));
            return Check.Busy;
        }
        try
        {
            if (!secret!.Matches(attempt)) return Check.Wrong;
        }
        finally { m_Checks.Release(); }
        throttle.Succeeded(address);
        return Check.Right;
    }

    static void SetRetryAfter(HttpContext context, TimeSpan wait)
        => context.Response.Headers.RetryAfter = Math.Max(1, Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string RetryAfter(HttpContext context) => context.Response.Headers.RetryAfter.ToString();

    bool SessionHolds(ClaimsPrincipal? principal)
    {
        if (secret is null || principal?.FindFirst(k_StampClaim)?.Value != secret.Stamp) return false;
        return principal.FindFirst(k_SessionClaim)?.Value is { } session && IsSessionId(session) && !File.Exists(Path.Combine(m_Ended, session));
    }

    public void Dispose() => m_Checks.Dispose();

    static bool IsSessionId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);

    /// <summary>Forgets log-outs whose cookies have expired anyway.</summary>
    void PruneEnded()
    {
        try
        {
            foreach (var file in new DirectoryInfo(m_Ended).EnumerateFiles())
                if (file.LastWriteTimeUtc < DateTime.UtcNow - s_SessionLife - TimeSpan.FromHours(1)) file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"cannot tidy the ended sessions in {m_Ended}: {e.Message}"); }
    }

    /// <summary>Anti-forgery tokens for a page's forms (and their cookie).</summary>
    public static string FormToken(HttpContext context)
        => context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context).RequestToken ?? "";

    /// <summary>True when the posted form carries a valid anti-forgery token.</summary>
    public static async Task<bool> FormIsGenuineAsync(HttpContext context)
    {
        try { await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context); return true; }
        catch (AntiforgeryValidationException) { return false; }
    }
}

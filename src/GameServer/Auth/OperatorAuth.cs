using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;

namespace GameServer.Auth;

/// <summary>
/// The operators' login: a name and secret per operator (held hashed; the shared password is the account
/// <see cref="Name"/>), a cookie after login (HttpOnly, SameSite strict, Secure), anti-forgery tokens on every form,
/// and a bearer token of the same secret for publishing and the API ("name:secret", or the shared secret alone). Failed
/// attempts from an address are slowed down by <see cref="LoginThrottle"/>, and at most
/// <paramref name="concurrentChecks"/> password checks (each a PBKDF2 run of a few hundred ms) run at once: the
/// rest wait for a turn without holding a thread, and are told to come back when none comes soon, so guessing
/// never takes the threads that answer devices. A session ends at log-out (on every instance sharing the cookie
/// keys, and across restarts) and when the server runs with another secret for that operator.
/// </summary>
public sealed class OperatorAuth(OperatorAccounts accounts, LoginThrottle throttle, ServerLog log, int concurrentChecks, string keyFolder) : IDisposable
{
    public const string CookieName = "gravelorn_ops";
    public const string AntiforgeryField = "__af";
    public const string Name = "operator";
    const string k_StampClaim = "gravelorn:secret";
    const string k_SessionClaim = "gravelorn:session";
    static readonly TimeSpan s_SessionLife = TimeSpan.FromHours(8);
    static readonly TimeSpan s_TurnWait = TimeSpan.FromSeconds(3);
    static readonly Lazy<OperatorSecret> s_Nobody = new(() => OperatorSecret.FromSetting(OperatorSecret.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)))));
    readonly SemaphoreSlim m_Checks = new(Math.Max(1, concurrentChecks), Math.Max(1, concurrentChecks));
    readonly string m_Ended = Path.Combine(keyFolder, "ended-sessions");

    public bool Configured => accounts.Count > 0;

    /// <summary>True when the login form asks for the operator's name.</summary>
    public bool Named => accounts.Named;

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
    public async Task<(int Status, string? Problem)> LoginAsync(HttpContext context, string name, string attempt)
    {
        if (!Configured) return (503, "No operator password is set on this server, so nobody can log in.");
        var address = Address(context);
        name = name.Trim();
        if (name.Length == 0) name = Name;
        var secret = accounts.Find(name);
        switch (await CheckAsync(context, address, secret, attempt))
        {
            case Check.Wait: return (429, $"Too many failed logins; try again in {RetryAfter(context)} s.");
            case Check.Busy: return (503, $"Too many logins at once; try again in {RetryAfter(context)} s.");
            case Check.Wrong:
                log.Warning($"operator login refused from {address}");
                return (401, accounts.Named ? "Wrong name or password." : "Wrong password.");
        }
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.Name, name), new Claim(k_StampClaim, secret!.Stamp), new Claim(k_SessionClaim, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)))],
            CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        log.Info(name == Name ? $"operator logged in from {address}" : $"operator {name} logged in from {address}");
        return (200, null);
    }

    /// <summary>Ends the session of the request's cookie for good, then drops the cookie.</summary>
    public async Task LogOutAsync(HttpContext context)
    {
        if (context.User.FindFirst(k_SessionClaim)?.Value is { } session && IsSessionId(session))
            await File.WriteAllTextAsync(Path.Combine(m_Ended, session), "", context.RequestAborted);
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
    }

    /// <summary>
    /// Checks "Authorization: Bearer &lt;name:secret&gt;" (or the shared secret alone); the operator's name when it
    /// holds, or the status and text of the refusal.
    /// </summary>
    public async Task<(string? Name, int Status, string Problem)> CheckBearerAsync(HttpContext context)
    {
        if (!Configured) return (null, 503, "no operator password or token is set on this server, so nothing can be published or changed");
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return (null, 401, "this needs an operator token (Authorization: Bearer)");
        var address = Address(context);
        var token = header["Bearer ".Length..].Trim();
        var colon = token.IndexOf(':', StringComparison.Ordinal);
        // A named token says whose it is; any other is the shared one, which may itself hold a colon.
        var (name, attempt) = colon > 0 && token[..colon] != Name && accounts.Find(token[..colon]) is not null
            ? (token[..colon], token[(colon + 1)..])
            : (Name, token);
        switch (await CheckAsync(context, address, accounts.Find(name), attempt))
        {
            case Check.Wait: return (null, 429, $"too many failed attempts from this address; try again in {RetryAfter(context)} s");
            case Check.Busy: return (null, 503, $"too many token checks at once; try again in {RetryAfter(context)} s");
            case Check.Wrong:
                log.Warning($"a request with a wrong operator token refused from {address}");
                return (null, 401, "the operator token is wrong");
        }
        return (name, 200, "");
    }

    /// <summary>Who made a change through the API, for the audit list.</summary>
    public static string WhoByToken(HttpContext c, string name, string how) => $"{name} ({how}, {Address(c)})";

    enum Check { Right, Wrong, Wait, Busy }

    /// <summary>The throttle, then a turn among the concurrent checks, then the check; a refusal sets Retry-After.</summary>
    async Task<Check> CheckAsync(HttpContext context, string address, OperatorSecret? secret, string attempt)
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
            // An unknown name costs the same check as a wrong password, so names cannot be told apart by time.
            if (!(secret ?? s_Nobody.Value).Matches(attempt) || secret is null) return Check.Wrong;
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
        if (principal?.Identity?.Name is not { } name || accounts.Find(name) is not { } secret || principal.FindFirst(k_StampClaim)?.Value != secret.Stamp) return false;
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

using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;

namespace GameServer.Auth;

/// <summary>
/// The operators' login: a name and secret per operator (held hashed; the shared password is the account
/// <see cref="Name"/>), a cookie after login (HttpOnly, SameSite strict, Secure), anti-forgery tokens on every form,
/// and a bearer token of the same secret for publishing and the API ("name:secret", or the shared secret alone).
/// Failed attempts from an address are slowed down by <see cref="LoginThrottle"/>.
/// </summary>
public sealed class OperatorAuth(OperatorAccounts accounts, LoginThrottle throttle, ServerLog log)
{
    public const string CookieName = "gravelorn_ops";
    public const string AntiforgeryField = "__af";
    public const string Name = "operator";

    public bool Configured => accounts.Count > 0;

    /// <summary>True when the login form asks for the operator's name.</summary>
    public bool Named => accounts.Named;

    /// <summary>
    /// Registers cookie authentication, anti-forgery and the cookie keys (kept in <paramref name="keyFolder"/>, so
    /// instances sharing it accept each other's cookies). Cookies are Secure whenever the page comes over https;
    /// over plain http the pages answer loopback clients only (see <see cref="RefuseRemotePlainHttp"/>).
    /// </summary>
    public static void AddServices(IServiceCollection services, string keyFolder)
    {
        const CookieSecurePolicy policy = CookieSecurePolicy.SameAsRequest;
        // The keys sign the login cookie: only the server's own user may read them.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(keyFolder);
        else Directory.CreateDirectory(keyFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(keyFolder)).SetApplicationName("Gravelorn.GameServer");
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = policy;
            o.Cookie.Path = "/ops";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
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
    /// Over plain http the operator's password and cookie would cross the network in the clear, so the pages then
    /// serve only this machine (an https proxy in front, forwarding the scheme, serves everyone else).
    /// </summary>
    public static async Task RefuseRemotePlainHttp(HttpContext context, Func<Task> next)
    {
        if (context.Request.Path.StartsWithSegments("/ops") && !context.Request.IsHttps
            && context.Connection.RemoteIpAddress is { } ip && !System.Net.IPAddress.IsLoopback(ip))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await context.Response.WriteAsync("The operator pages need https when reached from another machine.");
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
        var wait = throttle.WaitFor(address);
        if (wait > TimeSpan.Zero)
            return (429, $"Too many failed logins; try again in {Math.Ceiling(wait.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture)} s.");
        name = name.Trim();
        if (name.Length == 0) name = Name;
        if (accounts.Find(name) is not { } secret || !secret.Matches(attempt))
        {
            throttle.Failed(address);
            log.Warning($"operator login refused from {address}");
            return (401, accounts.Named ? "Wrong name or password." : "Wrong password.");
        }
        throttle.Succeeded(address);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, name)], CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        log.Info($"operator {name} logged in from {address}");
        return (200, null);
    }

    /// <summary>
    /// Checks "Authorization: Bearer &lt;name:secret&gt;" (or the shared secret alone); the operator's name when it
    /// holds, or the status and text of the refusal.
    /// </summary>
    public (string? Name, int Status, string Problem) CheckBearer(HttpContext context)
    {
        if (!Configured) return (null, 503, "no operator password or token is set on this server, so nothing can be published or changed");
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return (null, 401, "this needs an operator token (Authorization: Bearer)");
        var address = Address(context);
        var wait = throttle.WaitFor(address);
        if (wait > TimeSpan.Zero) return (null, 429, "too many failed attempts from this address; try again later");
        var token = header["Bearer ".Length..].Trim();
        var colon = token.IndexOf(':', StringComparison.Ordinal);
        // A named token says whose it is; any other is the shared one, which may itself hold a colon.
        var (name, attempt) = colon > 0 && token[..colon] != Name && accounts.Find(token[..colon]) is not null
            ? (token[..colon], token[(colon + 1)..])
            : (Name, token);
        if (accounts.Find(name) is not { } secret || !secret.Matches(attempt))
        {
            throttle.Failed(address);
            log.Warning($"a request with a wrong operator token refused from {address}");
            return (null, 401, "the operator token is wrong");
        }
        throttle.Succeeded(address);
        return (name, 200, "");
    }

    /// <summary>Who made a change through the API, for the audit list.</summary>
    public static string WhoByToken(HttpContext c, string name, string how) => $"{name} ({how}, {Address(c)})";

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

using System.Globalization;
using System.Diagnostics;
using System.Security.Cryptography;
using GameServer.Auth;
using GameServer.Endpoint;
using GameServer.Files;
using GameServer.Health;
using GameServer.Ops;
using GameServer.Releases;
using GameServer.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace GameServer;

/// <summary>
/// The game server and release server: GET "/AppInfo/GetVersion?platform={n}" answers <c>{"data": {...}}</c> with
/// the platform's <see cref="GameServerAppInfo"/>; "/release/..." serves each device its channel's build; the
/// operator's pages and the publish endpoint live under "/ops"; a plain content folder may be served under
/// "/content" (with range requests). One log line per request at debug level.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>The path prefix of the content build.</summary>
    public const string ContentPath = ReleasePaths.ContentPath;

    readonly WebApplication m_App;
    readonly ReleaseState m_State;
    readonly ECDsa? m_PublicKey;
    readonly OperatorAuth m_Auth;

    readonly ISharedFileStore? m_Shared;
    readonly ReportBatcher? m_Reports;
    readonly HealthWatch? m_Watch;

    GameServerHost(WebApplication app, Uri address, AppInfoStore appInfo, ReleaseService releases, ECDsa? publicKey, OperatorAuth auth, ISharedFileStore? shared, ReportBatcher? reports, HealthWatch? watch)
    {
        m_Auth = auth;
        m_Shared = shared;
        m_Reports = reports;
        m_Watch = watch;
        m_App = app;
        Address = address;
        AppInfo = appInfo;
        Releases = releases;
        m_State = releases.State;
        m_PublicKey = publicKey;
    }

    /// <summary>The bound base address, such as "http://127.0.0.1:8880/".</summary>
    public Uri Address { get; }

    /// <summary>The base URL without a trailing slash, as the client's <c>gameServerUrl</c>.</summary>
    public string BaseUrl => Address.ToString().TrimEnd('/');

    /// <summary>The URL of the served content build (a content system's remote URL).</summary>
    public string ContentUrl => BaseUrl + ContentPath;

    /// <summary>The content URL of a device on a channel.</summary>
    public string ReleaseUrl(string channel, string deviceId, int platform = 1) => ReleaseContent.UrlFor(BaseUrl, platform, channel, deviceId);

    /// <summary>The app information files.</summary>
    public AppInfoStore AppInfo { get; }

    /// <summary>Builds, channels and app info.</summary>
    public ReleaseService Releases { get; }

    /// <summary>The health rule's judge, or null when the store keeps no health (a store of the caller's own).</summary>
    public HealthWatch? Health => m_Watch;

    /// <summary>Where boot reports wait and commit, or null when the store keeps no health.</summary>
    public BatchTimings? ReportTimings => m_Reports?.Timings;

    /// <summary>Starts the server and returns once it listens.</summary>
    /// <exception cref="ArgumentException">The content folder does not exist, or a setting does not read.</exception>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ContentFolder is { } cf && !Directory.Exists(cf)) throw new ArgumentException($"content folder not found: {cf}", nameof(options));
        var log = new ServerLog(options.Log, options.LogLevel);
        var accounts = new OperatorAccounts();
        if (options.OperatorSecret is { Length: > 0 } text) accounts.Add(OperatorAuth.Name, text);
        foreach (var (name, setting) in options.Operators) accounts.Add(name, setting);
        var publicKey = options.ContentPublicKey is { Length: > 0 } pem ? ImportPublicKey(pem) : null;
        Directory.CreateDirectory(options.DataFolder);

        var store = options.Store ?? (options.Database is { Length: > 0 } db
            ? new PostgresReleaseStore(db)
            : new SqliteReleaseStore(Path.Combine(options.DataFolder, "releases.db")));
        var state = new ReleaseState(store, options.RevalidateEvery, log);
        // With PostgreSQL the build files live there too, so every instance serves every build; SQLite keeps them on its disk.
        var shared = options.Database is { Length: > 0 } sharedDb && options.Store is null ? new PostgresFileStore(sharedDb) : null;
        try
        {
            await store.InitializeAsync();
            if (shared is not null) await shared.InitializeAsync();
            await state.StartAsync();
        }
        catch
        {
            await state.DisposeAsync();
            if (shared is not null) await shared.DisposeAsync();
            throw;
        }
        var library = new BuildLibrary(Path.Combine(options.DataFolder, "files"), log, shared);
        var appInfo = new AppInfoStore(options.AppInfoFolder, log.Info);
        var releases = new ReleaseService(state, library, appInfo, publicKey, options.MaxUploadBytes, options.Time);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error)
            // A host that cannot start (a busy port) throws, and its caller says so in one line: not also a stack here.
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Address, options.Port);
            k.Limits.MaxRequestBodySize = 1 << 20; // the publish endpoint raises its own limit
        });
        var auth = new OperatorAuth(accounts, new LoginThrottle(options.Time), log, options.ConcurrentPasswordChecks, Path.Combine(options.DataFolder, "cookie-keys"));
        auth.AddServices(builder.Services);
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            if (!log.IsOn(LogLevel.Debug)) { await next(context); return; }
            var watch = Stopwatch.StartNew();
            string? status = null;
            try { await next(context); }
            catch (BadHttpRequestException e)
            {
                status = e.StatusCode.ToString(CultureInfo.InvariantCulture); // 408 for a body too slow, 413 ...
                throw;
            }
            catch (Exception) when (!context.RequestAborted.IsCancellationRequested)
            {
                status = context.Response.HasStarted ? "cut off" : "500"; // what the server then sends
                throw;
            }
            catch (Exception)
            {
                status = "aborted by the client";
                throw;
            }
            finally
            {
                var r = context.Request;
                status ??= context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? "aborted by the client" : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
                log.Debug(string.Create(CultureInfo.InvariantCulture, $"{r.Method} {r.Path}{r.QueryString} -> {status} ({watch.ElapsedMilliseconds} ms)"));
            }
        });
        app.Use(StoreUnreachable);
        // Only the named proxies tell the client's address and the scheme; no one else is believed.
        app.Use(new TrustedProxies(options.TrustedProxies).Apply);
        app.Use(OperatorAuth.RefuseRemotePlainHttp);
        app.UseAuthentication();

        VersionEndpoint.Map(app, state, appInfo);
        ReleaseContent.Map(app, state, library, options.ContentFolder, log);
        SharedFiles.Map(app, library);
        var health = store as IHealthStore;
        var batcher = health is null ? null : new ReportBatcher(health, options.Health, options.Time);
        var watch = health is null ? null : new HealthWatch(state, health, options.Health, options.Time, log);
        if (batcher is not null) ReportEndpoint.Map(app, state, batcher, options.Health, options.Time, log);
        OperatorEndpoints.Map(app, releases, auth, log);

        options.BeforeContent?.Invoke(app);

        if (options.ContentFolder is { } folder)
        {
            var types = new FileExtensionContentTypeProvider();
            types.Mappings[".bundle"] = "application/octet-stream";
            // Compressed bundles and patches go out as plain bytes: the client unpacks them itself.
            types.Mappings[".zst"] = "application/octet-stream";
            types.Mappings[".patch"] = "application/octet-stream";
            types.Mappings[".sig"] = "text/plain";
            types.Mappings[".hash"] = "text/plain";
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new ContainedFileProvider(folder),
                RequestPath = ContentPath,
                ContentTypeProvider = types,
                ServeUnknownFileTypes = false,
            });
        }

        try { await app.StartAsync(); }
        catch
        {
            await app.DisposeAsync();
            if (batcher is not null) await batcher.DisposeAsync();
            await state.DisposeAsync();
            publicKey?.Dispose();
            auth.Dispose();
            throw;
        }
        watch?.Start();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var host = new GameServerHost(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"), appInfo, releases, publicKey, auth, shared, batcher, watch);
        log.Info($"game server listening on {host.BaseUrl}; app info from {appInfo.Folder}" + (options.ContentFolder is { } c ? $"; content {Path.GetFullPath(c)} at {host.ContentUrl}" : "; no content folder")
            + $"; releases in {(store is PostgresReleaseStore ? "PostgreSQL" : options.Store is null ? "SQLite" : store.GetType().Name)}, files in {(shared is null ? library.Folder : "PostgreSQL, cached in " + library.Folder)}"
            + (accounts.Count == 0 ? "; no operator password set, so the operator page cannot be used" : "")
            + (publicKey is null ? "; no content public key set, so no build can be published" : ""));
        return host;
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => m_App.WaitForShutdownAsync();

    /// <summary>Stops listening.</summary>
    public async Task StopAsync() => await m_App.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        if (m_Watch is not null) await m_Watch.DisposeAsync();
        if (m_Reports is not null) await m_Reports.DisposeAsync();
        await m_State.DisposeAsync();
        if (m_Shared is not null) await m_Shared.DisposeAsync();
        m_PublicKey?.Dispose();
        m_Auth.Dispose();
    }

    // A store that cannot be reached is said in one line (the page, publish, a file not cached here), never an empty 500.
    static async Task StoreUnreachable(HttpContext context, RequestDelegate next)
    {
        try { await next(context); }
        catch (Exception e) when (StoreUnreachableException.IsUnreachable(e) && !context.Response.HasStarted)
        {
            var line = e is StoreUnreachableException ? e.Message : new StoreUnreachableException(e).Message;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers.RetryAfter = "5";
            if (context.Request.Path.StartsWithSegments(OperatorEndpoints.PublishPath))
                await context.Response.WriteAsJsonAsync(new { error = line });
            else
            {
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(line + "\n");
            }
        }
    }

    static System.Security.Cryptography.ECDsa ImportPublicKey(string text)
    {
        try { return ContentSigning.ImportPublicKey(text); }
        catch (ContentException e) { throw new ArgumentException("the content public key is not an ECDSA P-256 public key: " + e.Message, e); }
    }
}

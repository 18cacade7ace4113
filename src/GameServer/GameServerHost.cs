using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace GameServer;

/// <summary>
/// The game server: GET "/AppInfo/GetVersion?platform={n}" answers <c>{"data": {...}}</c> with the platform's
/// <see cref="GameServerAppInfo"/>, and a content build is served as static files under "/content" (with range
/// requests). One log line per request.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>The path prefix of the content build.</summary>
    public const string ContentPath = "/content";

    readonly WebApplication m_App;

    GameServerHost(WebApplication app, Uri address, AppInfoStore appInfo)
    {
        m_App = app;
        Address = address;
        AppInfo = appInfo;
    }

    /// <summary>The bound base address, such as "http://127.0.0.1:8880/".</summary>
    public Uri Address { get; }

    /// <summary>The base URL without a trailing slash, as the client's <c>gameServerUrl</c>.</summary>
    public string BaseUrl => Address.ToString().TrimEnd('/');

    /// <summary>The URL of the served content build (a content system's remote URL).</summary>
    public string ContentUrl => BaseUrl + ContentPath;

    /// <summary>The app information files.</summary>
    public AppInfoStore AppInfo { get; }

    /// <summary>Starts the server and returns once it listens.</summary>
    /// <exception cref="ArgumentException">The content folder does not exist.</exception>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ContentFolder is { } cf && !Directory.Exists(cf)) throw new ArgumentException($"content folder not found: {cf}", nameof(options));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.Address, options.Port));
        var app = builder.Build();
        var log = options.Log;
        var appInfo = new AppInfoStore(options.AppInfoFolder, log);

        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            try { await next(context); }
            finally
            {
                var r = context.Request;
                log(string.Create(CultureInfo.InvariantCulture, $"{r.Method} {r.Path}{r.QueryString} -> {context.Response.StatusCode} ({watch.ElapsedMilliseconds} ms)"));
            }
        });

        app.MapGet("/AppInfo/GetVersion", (HttpContext context) =>
        {
            var text = context.Request.Query["platform"].ToString();
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var platform))
                return Results.Json(new { error = "platform must be an integer" }, statusCode: StatusCodes.Status400BadRequest);
            var (info, error) = appInfo.Get(platform);
            if (info is null)
                return Results.Json(new { error }, statusCode: File.Exists(appInfo.PathOf(platform)) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status404NotFound);
            return Results.Json(new { data = info });
        });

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
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
                RequestPath = ContentPath,
                ContentTypeProvider = types,
                ServeUnknownFileTypes = false,
            });
        }

        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var host = new GameServerHost(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"), appInfo);
        log($"game server listening on {host.BaseUrl}; app info from {appInfo.Folder}" + (options.ContentFolder is { } c ? $"; content {Path.GetFullPath(c)} at {host.ContentUrl}" : "; no content folder"));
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
    }
}

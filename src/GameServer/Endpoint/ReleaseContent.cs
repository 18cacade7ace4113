using System.Text.RegularExpressions;
using GameServer.Files;
using GameServer.Releases;
using GameServer.Store;

namespace GameServer.Endpoint;

/// <summary>
/// A channel's content for one device: "/release/{platform}/{channel}/{device id}/catalog.json" and the rest of a
/// build's files. The device id and channel travel in the path so that the version request stays as it is; the
/// build served is the channel's current one, or the roll-out's next one for the devices in its share. A channel
/// that does not exist is served from the content folder when there is one (a server without releases).
/// </summary>
public static partial class ReleaseContent
{
    public const string Prefix = ReleasePaths.ReleasePrefix;

    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    public static partial Regex DeviceId();

    /// <summary>The content URL of a device on a channel, under a server's base URL.</summary>
    public static string UrlFor(string baseUrl, int platform, string channel, string deviceId)
        => ReleasePaths.ReleaseUrl(baseUrl, platform, channel, deviceId);

    public static void Map(WebApplication app, ReleaseState state, BuildLibrary library, string? fallbackFolder, ServerLog log)
    {
        var fallback = fallbackFolder is null ? null : ContainedFiles.RealFolder(fallbackFolder);
        app.MapGet(Prefix + "/{platform:int}/{channel}/{device}/{**file}", async (HttpContext context, int platform, string channel, string device, string? file) =>
        {
            if (!ReleaseService.ChannelName().IsMatch(channel) || !DeviceId().IsMatch(device) || string.IsNullOrEmpty(file))
                return Results.NotFound();
            var snapshot = await state.GetAsync(context.RequestAborted);
            string? path;
            if (snapshot.Channel(platform, channel) is { } ch)
            {
                var build = snapshot.Build(RolloutPlacement.BuildFor(ch, device));
                if (build is null) return Results.NotFound();
                path = library.FileOf(build.CatalogHash, file);
                if (file == BuildFiles.CatalogFile) log.Debug($"device {device} on {channel} (platform {platform}) gets build {build.Id}");
            }
            else if (fallback is not null) path = ContainedFiles.Find(fallback, file);
            else return Results.NotFound();
            if (path is null) return Results.NotFound();
            var immutable = BuildFiles.IsSentFilePath(file);
            context.Response.Headers.CacheControl = immutable ? "public, max-age=31536000, immutable" : "no-cache";
            if (new FileInfo(path).Length == 0) return Results.Bytes([], ContentType(file));
            return Results.File(path, ContentType(file), enableRangeProcessing: true);
        });
    }

    static string ContentType(string file) => System.IO.Path.GetExtension(file) switch
    {
        ".json" => "application/json",
        ".sig" or ".hash" => "text/plain",
        _ => "application/octet-stream",
    };
}

using System.Text.RegularExpressions;
using GameServer.Files;
using GameServer.Releases;
using GameServer.Store;
using Microsoft.Net.Http.Headers;

namespace GameServer.Endpoint;

/// <summary>
/// A channel's content for one device: "/release/{platform}/{channel}/{device id}/catalog.hash" (and catalog.json,
/// catalog.sig) answers which catalog the device gets: the channel's current build, or the roll-out's next one for the
/// devices in its share. These answers are never kept by a cache ("no-cache"), carry the catalog's hash as a strong
/// ETag (304 to a matching If-None-Match) and name in <see cref="SharedFiles.LocationHeader"/> where the build's
/// files are, one address per file for every device. The files' paths under the device ("bundles/...",
/// "patches/...") still answer for launchers that fetch them there, from the device's build or, for a device that
/// started an earlier build before the channel moved, from any published build that lists the path. A channel that
/// does not exist is served from the content folder when there is one (a server without releases).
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
            if (snapshot.Channel(platform, channel) is { } ch)
            {
                var build = snapshot.Build(RolloutPlacement.BuildFor(ch, device));
                if (build is null) return Results.NotFound();
                if (file is BuildFiles.CatalogFile or BuildFiles.SignatureFile or BuildFiles.HashFile)
                {
                    if (file == BuildFiles.HashFile) log.Debug($"device {device} on {channel} (platform {platform}) gets build {build.Id}");
                    return await CatalogAsync(context, library, build.CatalogHash, file);
                }
                var name = await library.NameInBuildAsync(build.CatalogHash, file, context.RequestAborted)
                    ?? await InAnyBuildAsync(snapshot, library, file, context.RequestAborted);
                return name is null ? Results.NotFound() : await SharedFiles.ServeAsync(context, library, name);
            }
            if (fallback is null || ContainedFiles.Find(fallback, file) is not { } path) return Results.NotFound();
            context.Response.Headers.CacheControl = BuildFiles.IsSentFilePath(file) ? SharedFiles.Immutable : "no-cache";
            if (new FileInfo(path).Length == 0) return Results.Bytes([], ContentType(file));
            return Results.File(path, ContentType(file), enableRangeProcessing: true);
        });
    }

    static async Task<IResult> CatalogAsync(HttpContext context, BuildLibrary library, string hash, string file)
    {
        var headers = context.Response.Headers;
        headers.CacheControl = "no-cache";
        headers[SharedFiles.LocationHeader] = SharedFiles.Prefix;
        var tag = new EntityTagHeaderValue("\"" + hash + "\"");
        if (file == BuildFiles.HashFile)
        {
            headers.ETag = tag.ToString();
            if (context.Request.GetTypedHeaders().IfNoneMatch is { Count: > 0 } match && match.Any(m => m.Equals(EntityTagHeaderValue.Any) || m.Compare(tag, useStrongComparison: true)))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Text(hash + "\n", "text/plain");
        }
        var name = file == BuildFiles.CatalogFile ? hash : BuildLibrary.SignatureName(hash);
        if (await library.LocalPathAsync(name, context.RequestAborted) is not { } path) return Results.NotFound();
        return Results.File(path, ContentType(file), entityTag: tag);
    }

    // Newest build first: the one a device most likely started before its channel moved.
    static async Task<string?> InAnyBuildAsync(ReleaseSnapshot snapshot, BuildLibrary library, string file, CancellationToken cancel)
    {
        foreach (var b in snapshot.Builds.Values.OrderByDescending(b => b.Id))
            if (await library.NameInBuildAsync(b.CatalogHash, file, cancel) is { } name) return name;
        return null;
    }

    static string ContentType(string file) => System.IO.Path.GetExtension(file) switch
    {
        ".json" => "application/json",
        ".sig" or ".hash" => "text/plain",
        _ => "application/octet-stream",
    };
}

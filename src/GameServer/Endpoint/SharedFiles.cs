using GameServer.Releases;
using Microsoft.Net.Http.Headers;

namespace GameServer.Endpoint;

/// <summary>
/// Every build file at one address for every device and channel, named by its content: "/files/&lt;sha256&gt;" for a
/// sent file or a catalog, "/files/&lt;catalog hash&gt;.sig" for a catalog's signature. Nothing under it ever changes,
/// so a cache in front keeps one copy of each for a year. A device's own path tells where these are in the
/// <see cref="LocationHeader"/> of its catalog answers.
/// </summary>
public static class SharedFiles
{
    public const string Prefix = ReleasePaths.FilesPath;

    /// <summary>The response header, on a device's catalog answers, that gives the address of the shared files.</summary>
    public const string LocationHeader = ReleasePaths.FilesLocationHeader;

    public const string Immutable = "public, max-age=31536000, immutable";

    public static void Map(WebApplication app, BuildLibrary library)
        => app.MapGet(Prefix + "{name}", (HttpContext context, string name) => ServeAsync(context, library, name));

    /// <summary>Answers with the stored file <paramref name="name"/>: whole, a range of it, or 304 to a matching If-None-Match.</summary>
    public static async Task<IResult> ServeAsync(HttpContext context, BuildLibrary library, string name)
    {
        if (await library.LocalPathAsync(name, context.RequestAborted) is not { } path) return Results.NotFound();
        context.Response.Headers.CacheControl = Immutable;
        var tag = new EntityTagHeaderValue("\"" + name + "\"");
        if (new FileInfo(path).Length == 0)
        {
            context.Response.Headers.ETag = tag.ToString();
            return Results.Bytes([], "application/octet-stream");
        }
        return Results.File(path, "application/octet-stream", enableRangeProcessing: true, entityTag: tag);
    }
}

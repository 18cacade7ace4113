using System.Globalization;
using GameServer.Store;

namespace GameServer.Endpoint;

/// <summary>
/// GET "/AppInfo/GetVersion?platform={n}": <c>{"data": {...}}</c> with the platform's app info, as the launcher reads
/// it. The answer stored by the operator comes first; a platform with none stored falls back to its file.
/// </summary>
public static class VersionEndpoint
{
    public const string Path = ReleasePaths.VersionPath;

    public static void Map(WebApplication app, ReleaseState state, AppInfoStore files)
    {
        app.MapGet(Path, async (HttpContext context) =>
        {
            var text = context.Request.Query["platform"].ToString();
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var platform))
                return Results.Json(new { error = "platform must be an integer" }, statusCode: StatusCodes.Status400BadRequest);
            var snapshot = await state.GetAsync(context.RequestAborted);
            if (snapshot.AppInfo.TryGetValue(platform, out var stored)) return Answer(stored);
            var (info, error) = files.Get(platform);
            if (info is null)
                return Results.Json(new { error }, statusCode: File.Exists(files.PathOf(platform)) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status404NotFound);
            return Answer(info);
        });
    }

    static IResult Answer(GameServerAppInfo info) => Results.Bytes(VersionAnswer.Write(info), "application/json; charset=utf-8");
}

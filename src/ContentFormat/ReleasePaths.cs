using System.Globalization;

namespace ContentFormat;

/// <summary>The game server's addresses that the launcher, the content builder and the server itself agree on.</summary>
public static class ReleasePaths
{
    /// <summary>Where <c>ContentBuilder publish</c> uploads a build (a zip) with the operator token.</summary>
    public const string PublishPath = "/ops/api/builds";

    /// <summary>A channel's content for one device: "/release/{platform}/{channel}/{device id}/" and the build's files.</summary>
    public const string ReleasePrefix = "/release";

    /// <summary>A server's plain content folder, for launchers without a device id.</summary>
    public const string ContentPath = "/content";

    /// <summary>
    /// Every build file at one address for every device and channel, named by its own SHA-256 ("/files/&lt;sha256&gt;");
    /// a catalog's signature by the catalog's hash and <see cref="SignatureSuffix"/>.
    /// </summary>
    public const string FilesPath = "/files/";

    /// <summary>The name ending of a catalog's signature among the shared files.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The header of a device's catalog answer that names where the shared files are (relative to the answer).</summary>
    public const string FilesLocationHeader = "Files-Location";

    /// <summary>The version endpoint; its query names the platform.</summary>
    public const string VersionPath = "/AppInfo/GetVersion";

    /// <summary>The content URL of a device on a channel, under a server's base URL.</summary>
    public static string ReleaseUrl(string baseUrl, int platform, string channel, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        return string.Create(CultureInfo.InvariantCulture, $"{baseUrl.TrimEnd('/')}{ReleasePrefix}/{platform}/{Uri.EscapeDataString(channel)}/{deviceId}");
    }

    /// <summary>The version request for <paramref name="platform"/> under a server's base URL.</summary>
    public static string VersionUrl(string baseUrl, int platform)
        => string.Create(CultureInfo.InvariantCulture, $"{baseUrl}{VersionPath}?platform={platform}");
}

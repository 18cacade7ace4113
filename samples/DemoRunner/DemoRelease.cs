using System.Security.Cryptography;
using ContentBuilder;
using GameServer;

namespace DemoRunner;

/// <summary>
/// The demo's release: its server keeps its releases in the demo's data folder, and the current build is published
/// to it and set on the "production" channel, as an operator would. The operator token is made once and kept with
/// the demo's keys, outside the repository.
/// </summary>
public static class DemoRelease
{
    public const string Channel = "production";

    public static string TokenFile(DemoContent content) => Path.Combine(content.DataFolder, "keys", "operator-token");

    /// <summary>The demo's operator token, made on first use.</summary>
    public static string Token(DemoContent content)
    {
        var path = TokenFile(content);
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        File.WriteAllText(path, token + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return token;
    }

    /// <summary>The game server options for the demo: its releases, key and operator token.</summary>
    public static void Configure(GameServerOptions options, DemoContent content)
    {
        options.DataFolder = Path.Combine(content.DataFolder, "server");
        options.ContentPublicKey = File.ReadAllText(content.PublicKeyFile);
        options.OperatorSecret = Token(content);
    }

    /// <summary>Publishes the demo's build to <paramref name="server"/> and points the channel at it.</summary>
    public static async Task<long> PublishAsync(GameServerHost server, DemoContent content, Action<string> say)
    {
        var result = await Publisher.PublishAsync(content.BuildFolder, server.BaseUrl, Token(content));
        say(result.ToString());
        var channel = server.Releases.State.Current.Channel(1, Channel);
        if (channel?.CurrentBuild != result.Build || channel.RollingOut)
        {
            if (channel is null) await server.Releases.CreateChannelAsync(1, Channel, result.Build, "demo runner", CancellationToken.None);
            else await server.Releases.SetCurrentAsync(1, Channel, result.Build, "demo runner", CancellationToken.None);
            say($"{Channel} is on build {result.Build}");
        }
        return result.Build;
    }
}

using System.Collections.Concurrent;
using ContentBuilder;
using GameServer;
using GameServer.Auth;

namespace TestKit;

/// <summary>
/// The game server as a release server on 127.0.0.1 with an ephemeral port: its own data folder (or a shared one, as
/// a second instance), the shared test key as its content key and <see cref="Password"/> as the operator's.
/// </summary>
public sealed class ReleaseServer : IAsyncDisposable
{
    /// <summary>The operator password of every test server.</summary>
    public const string Password = "correct horse battery staple";

    // A cheap hash keeps logins fast in tests; servers hash a clear setting with the full iteration count.
    static readonly Lazy<string> s_Hash = new(() => OperatorSecret.Hash(Password, 1000));

    readonly TempFolder? m_OwnData;

    /// <summary>The password of a named operator that <see cref="WithOperators"/> adds.</summary>
    public static string PasswordOf(string name) => name + "'s own long password";

    /// <summary>Adds named operators (with cheap hashes) to a server's options.</summary>
    public static Action<GameServerOptions> WithOperators(params string[] names) => o =>
    {
        foreach (var name in names) o.Operators[name] = OperatorSecret.Hash(PasswordOf(name), 1000);
    };

    ReleaseServer(GameServerHost host, TempFolder? ownData, string dataFolder, ConcurrentQueue<string> lines)
    {
        LogLines = lines;
        Host = host;
        m_OwnData = ownData;
        DataFolder = dataFolder;
    }

    public GameServerHost Host { get; }
    public string DataFolder { get; }
    public string BaseUrl => Host.BaseUrl;
    public ConcurrentQueue<string> LogLines { get; }

    /// <summary>Starts a server; <paramref name="configure"/> may change its options (a shared data folder, a database, a clock).</summary>
    public static async Task<ReleaseServer> StartAsync(Action<GameServerOptions>? configure = null, string? appInfoFolder = null)
    {
        var data = new TempFolder("gravelorn-release");
        var lines = new ConcurrentQueue<string>();
        var options = new GameServerOptions
        {
            Port = 0,
            DataFolder = data.Path,
            AppInfoFolder = appInfoFolder ?? data["appinfo"],
            ContentPublicKey = TestKeys.Shared.PublicKeyPem,
            OperatorSecret = s_Hash.Value,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
            Log = lines.Enqueue,
        };
        configure?.Invoke(options);
        var shared = options.DataFolder != data.Path;
        if (shared) data.Dispose();
        // Off the caller's context: a test's main thread may have the engine's context, which only its frames pump.
        var host = await Task.Run(() => GameServerHost.StartAsync(options));
        return new ReleaseServer(host, shared ? null : data, options.DataFolder, lines);
    }

    /// <summary>Publishes a build folder as <c>ContentBuilder publish</c> does; returns the build's id.</summary>
    public async Task<long> PublishAsync(string buildFolder) => (await Task.Run(() => Publisher.PublishAsync(buildFolder, BaseUrl, Password))).Build;

    /// <summary>Points a channel of platform 1 at a build, making the channel first when there is none.</summary>
    public async Task PointAsync(long build, string channel = "production")
    {
        var releases = Host.Releases;
        var state = await Task.Run(() => releases.State.RefreshAsync());
        await Task.Run(() => state.Channel(1, channel) is null
            ? releases.CreateChannelAsync(1, channel, build, "test", default)
            : releases.SetCurrentAsync(1, channel, build, "test", default));
    }

    /// <summary>The content URL of a device on a channel (platform 1).</summary>
    public string ContentUrl(string deviceId, string channel = "production") => Host.ReleaseUrl(channel, deviceId);

    public async ValueTask DisposeAsync()
    {
        await Task.Run(async () => await Host.DisposeAsync());
        m_OwnData?.Dispose();
    }
}

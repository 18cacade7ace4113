using System.Net;
using GameServer.CommandLine;
using GameServer.Store;

namespace GameServer;

/// <summary>How the game server runs. <see cref="FromArgs"/> reads them from the command line.</summary>
public sealed class GameServerOptions
{
    /// <summary>The address to listen on; loopback unless an operator asks for more.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>The port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 8880;

    /// <summary>A content build folder served under "/content", or null to serve none.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>The folder of "platform-{n}.json" files read by the version endpoint.</summary>
    public string AppInfoFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "AppInfo");

    /// <summary>Where log lines go; standard output by default.</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>The lowest level logged; one line per request is logged at <see cref="LogLevel.Debug"/>.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The server's own files: the embedded database, the accepted builds, the cookie keys.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder;

    /// <summary>A PostgreSQL connection string; null uses the embedded SQLite store in <see cref="DataFolder"/>.</summary>
    public string? Database { get; set; }

    /// <summary>A store of the caller's own (tests, benchmarks); when set, <see cref="Database"/> is not used.</summary>
    public IReleaseStore? Store { get; set; }

    /// <summary>The public key (PEM) published catalogs must be signed with; without one no build is accepted.</summary>
    public string? ContentPublicKey { get; set; }

    /// <summary>The operator's password or token, clear or as a PBKDF2 hash text; without one nobody can log in.</summary>
    public string? OperatorSecret { get; set; }

    /// <summary>Named operators: name and secret (clear or as a PBKDF2 hash text), so the audit says who did what.</summary>
    public IDictionary<string, string> Operators { get; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>
    /// The proxies whose forwarded headers (X-Forwarded-For, X-Forwarded-Proto) are believed; everyone else's are
    /// dropped. A proxy listed here never counts as a client on this machine.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>How many operator password checks may run at once; the rest wait their turn without a thread.</summary>
    public int ConcurrentPasswordChecks { get; set; } = Auth.OperatorAuth.DefaultConcurrentChecks;

    /// <summary>The largest build upload accepted.</summary>
    public long MaxUploadBytes { get; set; } = 1L << 30;

    /// <summary>How often the in-memory release state asks the store whether something changed; zero: on every request.</summary>
    public TimeSpan RevalidateEvery { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock (tests replace it).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Extra middleware placed before the content files (tests use it to make the server misbehave).</summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplication>? BeforeContent { get; set; }

    public static string DefaultDataFolder
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(home, "Orbilune", "GravelornServer");
        }
    }

    /// <summary>Reads the command line (see <see cref="GameServerCli"/>).</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static GameServerOptions FromArgs(IReadOnlyList<string> args) => GameServerCli.Parse(args);
}

using System.Net;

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

    /// <summary>Where log lines go (one per request); standard output by default.</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>Extra middleware placed before the content files (tests use it to make the server misbehave).</summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplication>? BeforeContent { get; set; }

    /// <summary>Reads the command line (see <see cref="GameServerCli"/>).</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static GameServerOptions FromArgs(IReadOnlyList<string> args)
    {
        GameServerOptions? options = null;
        var result = GameServerCli.CreateRoot((o, _) => { options = o; return Task.FromResult(0); }).Parse(args);
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        result.Invoke();
        return options ?? throw new ArgumentException("--help is not a start");
    }
}

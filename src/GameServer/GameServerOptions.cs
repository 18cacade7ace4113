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

    public const string Usage = "usage: GameServer [--address 127.0.0.1] [--port 8880] [--content <build folder>] [--appinfo <folder>]";

    /// <summary>Reads "--address", "--port", "--content" and "--appinfo".</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static GameServerOptions FromArgs(IReadOnlyList<string> args)
    {
        var o = new GameServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--address":
                    var a = Value();
                    o.Address = IPAddress.TryParse(a, out var ip) ? ip : throw new ArgumentException($"--address: \"{a}\" is not an IP address");
                    break;
                case "--port":
                    var p = Value();
                    o.Port = int.TryParse(p, out var port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException($"--port: \"{p}\" is not a port number");
                    break;
                case "--content": o.ContentFolder = Value(); break;
                case "--appinfo": o.AppInfoFolder = Value(); break;
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return o;
    }
}

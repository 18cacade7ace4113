using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace GameServer;

/// <summary>
/// The game server's command line: the options of <see cref="GameServerOptions"/>. A new option goes here, in
/// <see cref="CreateRoot"/> and in <see cref="Read"/>; a subcommand is added to the root in <see cref="CreateRoot"/>.
/// </summary>
public sealed class GameServerCli
{
    public Option<IPAddress> Address { get; } = new("--address")
    {
        Description = "The address to listen on.",
        HelpName = "IP",
        DefaultValueFactory = _ => IPAddress.Loopback,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (IPAddress.TryParse(text, out var ip)) return ip;
            r.AddError($"--address: \"{text}\" is not an IP address");
            return IPAddress.Loopback;
        },
    };

    public Option<int> Port { get; } = new("--port")
    {
        Description = "The port; 0 picks a free one.",
        HelpName = "N",
        DefaultValueFactory = _ => 8880,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
            r.AddError($"--port: \"{text}\" is not a port number");
            return 0;
        },
    };

    public Option<string?> Content { get; } = new("--content")
    {
        Description = "A content build folder served under /content.",
        HelpName = "build folder",
    };

    public Option<string?> AppInfo { get; } = new("--appinfo")
    {
        Description = "The folder of platform-{n}.json files that the version endpoint reads.",
        HelpName = "folder",
    };

    /// <summary>The server's command: its options, and <paramref name="run"/> called with them.</summary>
    public static RootCommand CreateRoot(Func<GameServerOptions, CancellationToken, Task<int>> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var cli = new GameServerCli();
        var root = new RootCommand("The Gravelorn game server: the version endpoint and content hosting.")
        {
            cli.Address, cli.Port, cli.Content, cli.AppInfo,
        };
        root.SetAction((result, cancel) => run(cli.Read(result), cancel));
        return root;
    }

    /// <summary>The options of a parse without errors.</summary>
    public GameServerOptions Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var o = new GameServerOptions { Address = result.GetValue(Address)!, Port = result.GetValue(Port), ContentFolder = result.GetValue(Content) };
        if (result.GetValue(AppInfo) is { } appInfo) o.AppInfoFolder = appInfo;
        return o;
    }

    /// <summary>Parses and runs; bad input gets one "error: " line per fault, a pointer to --help, and exit code 2.</summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        var result = command.Parse(args);
        // The host stops itself on Ctrl+C and SIGTERM; the parser need not end the process.
        if (result.Errors.Count == 0) return result.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
        error ??= Console.Error;
        foreach (var e in result.Errors) error.WriteLine("error: " + e.Message);
        error.WriteLine("Try 'GameServer --help' for the options.");
        return 2;
    }
}

using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using GameServer.CommandLine;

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

    public Option<IPAddress[]> TrustedProxy { get; } = new("--trusted-proxy")
    {
        Description = "A proxy in front whose X-Forwarded-For and X-Forwarded-Proto are believed (give it once per proxy); nobody else's are.",
        HelpName = "IP",
        AllowMultipleArgumentsPerToken = false,
        DefaultValueFactory = _ => [],
        CustomParser = r =>
        {
            var ips = new List<IPAddress>();
            foreach (var token in r.Tokens)
                if (IPAddress.TryParse(token.Value, out var ip)) ips.Add(ip);
                else r.AddError($"--trusted-proxy: \"{token.Value}\" is not an IP address");
            return [.. ips];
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

    // The release server's options; their values are read and checked by ReleaseArgs, which also takes the
    // environment's settings. Secrets come from the environment or a file, never from the command line.
    readonly (string Name, string Help, string Description)[] m_ReleaseOptions =
    [
        ("--data", "folder", "The server's own files: the embedded database, the accepted builds, the cookie keys."),
        ("--database", "connection string", $"A PostgreSQL connection string (or {ReleaseArgs.DatabaseVariable}); without one the embedded SQLite store is used."),
        ("--content-public-key", "PEM file", "The public key that published catalogs must be signed with."),
        ("--operator-password-file", "file", $"A file holding the operator password or its hash (or {ReleaseArgs.PasswordVariable})."),
        ("--operators-file", "file", "A file of named operators, one \"name secret\" per line (the secret clear or as hash-password prints it), so the audit says who."),
        ("--log-level", "debug|info|warning|error|none", "The lowest level logged; one line per request is logged at debug."),
        ("--max-upload-mb", "N", "The largest build upload accepted, in MB."),
    ];

    readonly List<Option<string?>> m_Release = new();

    GameServerCli()
    {
        foreach (var (name, help, description) in m_ReleaseOptions)
            m_Release.Add(new Option<string?>(name) { HelpName = help, Description = description });
    }

    /// <summary>The server's command: its options, and <paramref name="run"/> called with them; "hash-password" prints a password's hash.</summary>
    public static RootCommand CreateRoot(Func<GameServerOptions, CancellationToken, Task<int>> run, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        var cli = new GameServerCli();
        var root = new RootCommand("The Gravelorn game server: the version endpoint, content hosting and the release server with its operator page.")
        {
            cli.Address, cli.Port, cli.Content, cli.AppInfo, cli.TrustedProxy,
        };
        foreach (var option in cli.m_Release) root.Options.Add(option);
        root.SetAction((result, cancel) =>
        {
            GameServerOptions options;
            try { options = cli.Read(result); }
            catch (ArgumentException e) { return Task.FromResult(BadInput([e.Message], error ?? Console.Error)); }
            // Checked here, not by the parse: options read without running may name a folder of another machine.
            if (options.ContentFolder is { } folder && !Directory.Exists(folder))
                return Task.FromResult(BadInput([$"--content: there is no folder {Path.GetFullPath(folder)}"], error ?? Console.Error));
            return run(options, cancel);
        });
        var hash = new Command("hash-password", "Print the hash of the password read from standard input, for the operator password setting.");
        hash.SetAction(_ => ReleaseArgs.HashPassword(Console.In, Console.Out, Console.Error));
        root.Subcommands.Add(hash);
        return root;
    }

    /// <summary>The options of a parse without errors.</summary>
    /// <exception cref="ArgumentException">A release option's value is bad; the message says which.</exception>
    public GameServerOptions Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var o = new GameServerOptions { Address = result.GetValue(Address)!, Port = result.GetValue(Port), ContentFolder = result.GetValue(Content), TrustedProxies = result.GetValue(TrustedProxy) ?? [] };
        if (result.GetValue(AppInfo) is { } appInfo) o.AppInfoFolder = appInfo;
        ReleaseArgs.FromEnvironment(o);
        foreach (var option in m_Release)
            if (result.GetValue(option) is { } value) ReleaseArgs.Read(o, option.Name, () => value);
        return o;
    }

    /// <summary>The options that <paramref name="args"/> give, without running anything.</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static GameServerOptions Parse(IReadOnlyList<string> args)
    {
        var cli = new GameServerCli();
        var root = new RootCommand { cli.Address, cli.Port, cli.Content, cli.AppInfo, cli.TrustedProxy };
        foreach (var option in cli.m_Release) root.Options.Add(option);
        var result = root.Parse(args);
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        return cli.Read(result);
    }

    /// <summary>Parses and runs; bad input gets one "error: " line per fault, a pointer to --help, and exit code 2.</summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        var result = command.Parse(args);
        // The host stops itself on Ctrl+C and SIGTERM; the parser need not end the process.
        if (result.Errors.Count == 0) return result.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
        return BadInput(result.Errors.Select(e => e.Message), error ?? Console.Error);
    }

    static int BadInput(IEnumerable<string> faults, TextWriter error)
    {
        foreach (var fault in faults) error.WriteLine("error: " + fault);
        error.WriteLine("Try 'GameServer --help' for the options.");
        return 2;
    }
}
